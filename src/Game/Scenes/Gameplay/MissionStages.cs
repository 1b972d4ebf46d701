using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Physics;
using GrimQuarter.Engine.Rendering;
using GrimQuarter.Game.Enemies;
using GrimQuarter.Game.Flow;

namespace GrimQuarter.Game.Scenes.Gameplay;

/// <summary>
/// What each mission puts on stage: its start point, the set pieces its briefing talks about,
/// where its enemies stand, and a goal volume where reaching a place wins. Scene data.
/// </summary>
public static class MissionStages
{
    /// <summary>What a mission's enemies are, for the stand-ins until the character templates exist.</summary>
    public enum Foe { Zombies, Criminals }

    public readonly record struct Stage(Vector3 Start, float StartYaw, Foe Foes, Vector3 EnemyArea, string? SetPiece, Vector3 SetPiecePosition, bool Goal, string Briefing);

    /// <summary>Briefings of missions 11..20; 1..10 have theirs in the briefing behaviour.</summary>
    private static readonly string[] LaterBriefings =
    [
        "The dead have broken out of the old hospital. Clear the streets around it before nightfall.",
        "A gang has taken the harbour yard and is loading stolen guns. Stop them before the ship leaves.",
        "Criminals are holding the square in the old quarter. Take it back street by street.",
        "ZOMBIES ARE SWARMING THE MARKET. KILL THEM ALL BEFORE THEY REACH THE SHELTERS.",
        "Their boss is hiding between the containers at the docks. Find him and his guards and end this.",
        "Looters are emptying the shops in the old quarter. Stop them before the whole street burns.",
        "The bank is under siege again and the guards are down. Hold the street and kill the robbers.",
        "The infection has reached the harbour. Clear the piers so the last boats can leave.",
        "The gangs have joined forces in the old quarter. Break them before they take the city.",
        "THIS IS THE LAST STAND. THE DEAD ARE EVERYWHERE IN THE CITY CENTRE. KILL THEM ALL.",
    ];

    private static readonly Stage[] Stages = BuildStages();

    public static Stage For(int mission) => Stages[mission - 1];

    private static Stage[] BuildStages()
    {
        var s = new Stage[20];
        for (int m = 1; m <= 20; m++)
        {
            // Spread the starts around each district so repeated districts feel different.
            float angle = m * 1.7f;
            var start = new Vector3(MathF.Cos(angle) * 24f, 0f, MathF.Sin(angle) * 24f - 10f);
            float yaw = -angle * GameMath.Rad2Deg - 90f;
            var enemies = new Vector3(-start.X * 0.6f, 0f, -start.Z * 0.6f + 8f);
            var foes = m is 2 or 3 or 4 or 5 or 6 or 7 or 9 or 12 or 13 or 15 or 16 or 17 or 19 ? Foe.Criminals : Foe.Zombies;
            string briefing = m <= 10 ? string.Empty : LaterBriefings[m - 11];
            s[m - 1] = new Stage(start, yaw, foes, enemies, null, Vector3.Zero, false, briefing);
        }
        // The set pieces the briefings name.
        s[1] = s[1] with { SetPiece = "Bank", SetPiecePosition = new Vector3(0f, 0f, 30f) };
        s[2] = s[2] with { SetPiece = "Helicopter Pad", SetPiecePosition = new Vector3(20f, 0f, 25f) };
        s[3] = s[3] with { SetPiece = "Kidnapping Spot", SetPiecePosition = new Vector3(-18f, 0f, 22f), Goal = true };
        s[4] = s[4] with { SetPiece = "Bank", SetPiecePosition = new Vector3(0f, 0f, 30f) };
        s[5] = s[5] with { SetPiece = "Getaway Car", SetPiecePosition = new Vector3(8f, 0f, 26f) };
        s[6] = s[6] with { SetPiece = "Citizen", SetPiecePosition = new Vector3(-10f, 0f, 28f), Goal = true };
        return s;
    }

    /// <summary>Builds the group of one mission, inactive, with its start point beside it.</summary>
    public static (SceneObject Group, SceneObject Start) Build(Scene scene, int mission, Placement parent)
    {
        var stage = For(mission);
        var group = scene.CreateObject("L" + mission, parent);
        var start = scene.CreateObject("RL" + mission, parent);
        start.Placement.SetPositionAndRotation(stage.Start, GameMath.Euler(0f, stage.StartYaw, 0f));

        int count = Level_Manager.MissionTable[mission - 1].TotalEnemy;
        for (int i = 0; i < count; i++)
        {
            float a = i * 2.399f; // golden angle: an even, unclumped spread
            float r = 2.5f + 1.6f * MathF.Sqrt(i);
            var pos = stage.EnemyArea + new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
            EnemyStandIn(scene, group, stage.Foes, pos, i);
        }
        if (stage.SetPiece != null)
            SetPiece(scene, group, stage.SetPiece, stage.SetPiecePosition);
        group.SetActive(false);
        return (group, start);
    }

    private static void EnemyStandIn(Scene scene, SceneObject group, Foe foe, Vector3 pos, int index)
    {
        var npc = scene.CreateObject(foe == Foe.Zombies ? "Zombie " + index : "Criminal " + index, group.Placement);
        npc.Placement.Position = pos;
        npc.Layer = 13;
        npc.Tag = SurfaceFlesh;
        var body = Figure(scene, npc, foe == Foe.Zombies ? new Color(0.35f, 0.5f, 0.3f) : new Color(0.25f, 0.25f, 0.3f));
        body.Layer = 13;
        var collider = npc.AddComponent<CapsuleCollider>();
        collider.Radius = 0.35f;
        collider.Height = 1.8f;
        collider.Center = new Vector3(0f, 0.9f, 0f);
        npc.AddComponent<AI>().factionNum = foe == Foe.Zombies ? 3 : 2;
    }

    private const string SurfaceFlesh = "Flesh";

    private static SceneObject Figure(Scene scene, SceneObject owner, Color tone)
    {
        var mesh = new MeshBuilder()
            .AddBox(new Vector3(0f, 0.45f, 0f), new Vector3(0.36f, 0.9f, 0.26f), tone * 0.8f)
            .AddBox(new Vector3(0f, 1.2f, 0f), new Vector3(0.52f, 0.62f, 0.3f), tone)
            .AddBox(new Vector3(0f, 1.68f, 0f), new Vector3(0.26f, 0.28f, 0.26f), new Color(0.8f, 0.66f, 0.55f))
            .ToMesh("Figure");
        var o = scene.CreateObject("Body", owner.Placement);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material("Figure");
        return o;
    }

    private static void SetPiece(Scene scene, SceneObject group, string name, Vector3 pos)
    {
        var o = scene.CreateObject(name, group.Placement);
        o.Placement.Position = pos;
        var b = new MeshBuilder();
        switch (name)
        {
            case "Bank":
                b.AddBox(new Vector3(0f, 0.15f, -2f), new Vector3(10f, 0.3f, 3f), new Color(0.75f, 0.72f, 0.66f));
                for (int i = -2; i <= 2; i++)
                    b.AddBox(new Vector3(i * 2f, 2.3f, -1.2f), new Vector3(0.5f, 4f, 0.5f), new Color(0.88f, 0.86f, 0.8f));
                b.AddBox(new Vector3(0f, 4.6f, -1.2f), new Vector3(10.5f, 0.6f, 1.4f), new Color(0.8f, 0.78f, 0.72f));
                break;
            case "Helicopter Pad":
                b.AddBox(new Vector3(0f, 0.05f, 0f), new Vector3(9f, 0.1f, 9f), new Color(0.3f, 0.32f, 0.34f));
                b.AddBox(new Vector3(0f, 0.11f, 0f), new Vector3(0.7f, 0.02f, 4.5f), Color.White);
                b.AddBox(new Vector3(-1.4f, 0.11f, 0f), new Vector3(0.5f, 0.02f, 4.5f), Color.White);
                b.AddBox(new Vector3(1.4f, 0.11f, 0f), new Vector3(0.5f, 0.02f, 4.5f), Color.White);
                b.AddBox(new Vector3(0f, 1.2f, 0f), new Vector3(1.6f, 1.4f, 4f), new Color(0.15f, 0.2f, 0.16f));
                b.AddBox(new Vector3(0f, 2.1f, 0f), new Vector3(0.12f, 0.1f, 9f), new Color(0.1f, 0.1f, 0.1f));
                break;
            case "Getaway Car":
                b.AddBox(new Vector3(0f, 0.55f, 0f), new Vector3(1.9f, 0.7f, 4.4f), new Color(0.55f, 0.08f, 0.08f));
                b.AddBox(new Vector3(0f, 1.15f, -0.2f), new Vector3(1.7f, 0.55f, 2.3f), new Color(0.12f, 0.14f, 0.18f));
                break;
            default: // a person to save, with a bright marker above
                b.AddBox(new Vector3(0f, 0.45f, 0f), new Vector3(0.3f, 0.9f, 0.22f), new Color(0.25f, 0.35f, 0.65f));
                b.AddBox(new Vector3(0f, 1.15f, 0f), new Vector3(0.42f, 0.55f, 0.26f), new Color(0.85f, 0.75f, 0.3f));
                b.AddBox(new Vector3(0f, 1.6f, 0f), new Vector3(0.24f, 0.26f, 0.24f), new Color(0.85f, 0.7f, 0.58f));
                b.AddBox(new Vector3(0f, 2.4f, 0f), new Vector3(0.3f, 0.3f, 0.3f), new Color(1f, 0.8f, 0.2f));
                break;
        }
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = b.ToMesh(name);
        r.Material = new Material(name);
        if (name == "Bank" || name == "Getaway Car")
        {
            var c = o.AddComponent<BoxCollider>();
            c.Size = name == "Bank" ? new Vector3(10f, 5f, 3f) : new Vector3(1.9f, 1.4f, 4.4f);
            c.Center = new Vector3(0f, c.Size.Y * 0.5f, name == "Bank" ? -1.5f : 0f);
            o.Tag = name == "Bank" ? "Stone" : "Metal";
        }
    }
}
