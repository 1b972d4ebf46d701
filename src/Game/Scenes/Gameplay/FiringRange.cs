using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Physics;
using GrimQuarter.Engine.Rendering;
using GrimQuarter.Game.Names;
using GrimQuarter.Game.Player;
using GrimQuarter.Game.Weapons;

namespace GrimQuarter.Game.Scenes.Gameplay;

/// <summary>
/// Developer aid: a row of target panels, one per surface, a few metres in front of the player,
/// and a crate; with <see cref="sweep"/> the view swings slowly along the row while the trigger
/// is held and the reserve never runs dry, for pictures and frame-cost runs of a long firefight.
/// </summary>
[RunOrder(RunOrders.Input + 1)]
public sealed class FiringRange : Behaviour
{
    public static readonly string[] SurfaceRow = [Tags.Stone, Tags.Metal, Tags.Wood, Tags.Dirt, Tags.Glass];

    public bool sweep;
    public float sweepDegrees = 28f, sweepSeconds = 5f;
    public InputControl? input;
    public SmoothMouseLook? look;
    public PlayerWeapons? weapons;

    private float baseYaw, basePitch;
    private double started;

    /// <summary>Builds the range facing the player's view, distance metres ahead.</summary>
    public static FiringRange Build(Scene scene, SceneObject player, float distance = 7f)
    {
        var cam = scene.FindWithTag(Tags.MainCamera)?.Placement ?? player.Placement;
        var fwd = cam.Forward with { Y = 0f };
        fwd = fwd.LengthSquared() > 1e-4f ? Vector3.Normalize(fwd) : Vector3.UnitZ;
        var right = Vector3.Cross(Vector3.UnitY, fwd);
        var feet = player.Placement.Position - Vector3.UnitY * 1f;
        var root = scene.CreateObject("Firing Range");
        root.Placement.SetPositionAndRotation(feet + fwd * distance, GameMath.LookRotation(-fwd, Vector3.UnitY));
        var colours = new Dictionary<string, Color>
        {
            [Tags.Stone] = new(0.6f, 0.58f, 0.55f),
            [Tags.Metal] = new(0.45f, 0.5f, 0.55f),
            [Tags.Wood] = new(0.6f, 0.42f, 0.25f),
            [Tags.Dirt] = new(0.45f, 0.36f, 0.25f),
            [Tags.Glass] = new(0.55f, 0.7f, 0.8f),
        };
        for (int i = 0; i < SurfaceRow.Length; i++)
        {
            var tag = SurfaceRow[i];
            var panel = scene.CreateObject(tag + " Panel", root.Placement);
            panel.Tag = tag;
            panel.Layer = Layers.World;
            panel.Placement.LocalPosition = new Vector3((i - 2) * 1.7f, 1.4f, 0f);
            var size = new Vector3(1.6f, 2.8f, 0.2f);
            panel.AddComponent<BoxCollider>().Size = size;
            var r = panel.AddComponent<MeshRenderer>();
            r.Mesh = MeshBuilder.Box(tag + " panel", size, colours[tag]);
            r.Material = new Material(tag + " panel");
        }
        var crate = scene.CreateObject("Range Crate");
        crate.Tag = Tags.Wood;
        crate.Layer = Layers.World;
        crate.Placement.Position = feet + fwd * (distance - 2.5f) + right * 2.2f + Vector3.UnitY * 0.4f;
        crate.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.8f, 0.8f);
        crate.AddComponent<PhysicsBody>().Mass = 6f;
        var cr = crate.AddComponent<MeshRenderer>();
        cr.Mesh = MeshBuilder.Box("range crate", new Vector3(0.8f, 0.8f, 0.8f), new Color(0.55f, 0.4f, 0.22f));
        cr.Material = new Material("range crate");
        var range = root.AddComponent<FiringRange>();
        range.input = player.GetComponent<InputControl>();
        range.look = scene.FindComponent<SmoothMouseLook>();
        range.weapons = scene.FindComponent<PlayerWeapons>();
        return range;
    }

    public void StartSweep()
    {
        sweep = true;
        started = Clock.Time;
        baseYaw = look?.rotationX ?? 0f;
        basePitch = look?.rotationY ?? 0f;
    }

    // Right after the input is read, so the held trigger and the view reach this frame's weapon.
    protected override void OnFrame()
    {
        if (!sweep)
            return;
        if (input != null)
            input.fireHold = true;
        if (look != null)
        {
            // The player pulls the climb down; the range does it for them.
            look.rotationY = basePitch - 3f;
            look.recoilX = look.recoilY = 0f;
            look.rotationX = baseYaw + sweepDegrees * MathF.Sin((float)(Clock.Time - started) * MathF.Tau / sweepSeconds);
        }
        if (weapons?.currentWeaponBehaviorComponent is { } w)
            w.ammo = Math.Max(w.ammo, w.bulletsPerClip * 2);
    }
}
