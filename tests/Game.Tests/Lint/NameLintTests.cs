/*
 * Compares the names used by the game with its name tables, by inspecting built scenes and by
 * recording what is asked for during play. Builds lists the two scenes and the templates as
 * strings, Build turns one such string into a loaded and once-stepped host, and Problems walks the
 * resulting scene and returns the faults as text. The other tests use Build too, then look up
 * objects, search for message receivers by reflection, or play a little with a recorder attached.
 * Faults are gathered into a list before the assertion, so one run reports them together.
 */
using System.Reflection;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Input;
using GrimQuarter.Engine.Rendering;
using GrimQuarter.Engine.Testing;
using GrimQuarter.Game.Flow;
using GrimQuarter.Game.Names;
using GrimQuarter.Game.Scenes;
using GrimQuarter.Game.Scenes.Districts;

namespace GrimQuarter.Game.Tests.Lint;

/// <summary>
/// Builds both scenes and every template and checks each tag, layer, run order, looked-up object
/// name, message and control name against the name tables, so a misspelt name fails here, not in play.
/// </summary>
public class NameLintTests
{
    /// <summary>
    /// Any type from the game's assembly would do here; it only gives reflection a place to start.
    /// </summary>
    private static readonly Assembly Game = typeof(GameScenes).Assembly;

    /// <summary>
    /// IsLiteral keeps the constants and drops other fields. The cast expects an int, so a constant
    /// of another type in RunOrders would throw here and fail the whole class.
    /// </summary>
    private static readonly HashSet<int> RunOrderValues =
        [.. typeof(RunOrders).GetFields().Where(f => f.IsLiteral).Select(f => (int)f.GetRawConstantValue()!)];

    /// <summary>Every template the game declares (static fields and properties of type Template).</summary>
    private static IEnumerable<Template> Templates() =>
        Game.GetTypes()
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic)
                .Where(f => f.FieldType == typeof(Template)).Select(f => (Template?)f.GetValue(null))
                .Concat(t.GetProperties(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic)
                    .Where(p => p.PropertyType == typeof(Template) && p.GetIndexParameters().Length == 0)
                    .Select(p => (Template?)p.GetValue(null))))
            .OfType<Template>()
            .Distinct();

    /// <summary>
    /// Rows are plain strings, so the test name shows what was built. The "template " prefix lets
    /// Build tell a template from the two scenes.
    /// </summary>
    public static TheoryData<string> Builds()
    {
        var data = new TheoryData<string> { GameScenes.MenuName, GameScenes.GameplayName };
        foreach (var t in Templates())
            data.Add("template " + t.Name);
        return data;
    }

    /// <summary>
    /// The caller owns the returned host and must dispose it.
    /// </summary>
    private static TestHost Build(string what)
    {
        var host = new TestHost();
        // The save value goes in first, so it is already in the store when the scene loads.
        host.Store.SetInt(SaveKeys.Levels, 1);
        GameScenes.Register(host.App);
        if (what == GameScenes.MenuName)
            host.App.LoadScene(GameScenes.MenuIndex);
        else if (what == GameScenes.GameplayName)
            host.App.LoadScene(GameScenes.GameplayIndex);
        else
        {
            // Single demands that template names be unique: two templates with the same name would
            // throw here.
            var template = Templates().Single(t => "template " + t.Name == what);
            host.Load(s => s.Instantiate(template));
        }
        // One step lets objects take their first frame, so names set then are checked too.
        host.Step();
        return host;
    }

    /// <summary>What is wrong with the names in a built scene, one line per fault.</summary>
    internal static List<string> Problems(Scene scene)
    {
        var problems = new List<string>();
        foreach (var o in scene.Objects)
        {
            // The scene's list can still hold destroyed objects, whose names no longer matter.
            if (o.IsDestroyed)
                continue;
            if (!Tags.All.Contains(o.Tag))
                problems.Add($"'{Path(o)}' has tag \"{o.Tag}\", which is not in Tags");
            if (!Layers.All.ContainsKey(o.Layer))
                problems.Add($"'{Path(o)}' is on layer {o.Layer}, which is not in Layers");
            foreach (var c in o.Components)
            {
                // A component without the attribute passes; only an explicit run order has to be
                // in the table.
                if (c.GetType().GetCustomAttribute<RunOrderAttribute>() is { } order && !RunOrderValues.Contains(order.Order))
                    problems.Add($"{c.GetType().Name} on '{Path(o)}' runs at {order.Order}, which is not in RunOrders");
                if (c is Camera cam)
                {
                    // The array index is the layer number and zero means no distance was set. A
                    // value at index 5, for example, requires layer 5 to be in Layers.
                    var culled = Enumerable.Range(0, cam.LayerCullDistances.Length).Where(l => cam.LayerCullDistances[l] != 0f);
                    foreach (var layer in culled.Where(l => !Layers.All.ContainsKey(l)))
                        problems.Add($"camera '{Path(o)}' culls layer {layer}, which is not in Layers");
                }
                // The pattern also skips a canvas whose layout is null.
                if (c is TouchControlsCanvas { Layout: { } layout })
                {
                    // A button gives one control name and a stick two, one for each axis.
                    var names = layout.Buttons.Select(b => b.Name).Concat(layout.Sticks.SelectMany(s => new[] { s.AxisX, s.AxisY }));
                    foreach (var name in names.Where(n => !ControlNames.All.Contains(n)))
                        problems.Add($"touch control \"{name}\" on '{Path(o)}' is not in ControlNames");
                }
            }
        }
        return problems;
    }

    private static string Path(SceneObject o)
    {
        var parts = new List<string>();
        // The walk goes from the object up to the root, so the names come out leaf first and are
        // reversed below: "Hand", "Arm" becomes "Arm/Hand".
        for (var p = o.Placement; p != null; p = p.Parent)
            parts.Add(p.Object.Name);
        parts.Reverse();
        return string.Join("/", parts);
    }

    [Theory]
    [MemberData(nameof(Builds))]
    public void Every_tag_layer_run_order_and_control_name_is_in_the_tables(string what)
    {
        using var host = Build(what);
        var problems = Problems(host.Scene);
        Assert.True(problems.Count == 0, $"{what}:\n" + string.Join("\n", problems));
    }

    [Fact]
    public void Every_object_name_the_game_looks_up_is_in_its_scene()
    {
        using var host = Build(GameScenes.GameplayName);
        var scene = host.Scene;
        var missing = new List<string>();
        var districts = Enumerable.Range(1, 3).Select(DistrictCatalog.NameOf);
        // Inactive objects count as found in these lookups, since an object may be in the scene
        // but switched off.
        foreach (var name in new[] { ObjectNames.NpcManager, ObjectNames.LevelManager, ObjectNames.Briefing, ObjectNames.LevelFade }.Concat(districts))
        {
            if (scene.Find(name, includeInactive: true) == null)
                missing.Add(name);
        }
        foreach (var mission in Missions.All)
        {
            var group = scene.Find(mission.Group, includeInactive: true);
            if (group == null)
                missing.Add(mission.Group);
            if (scene.Find(mission.StartPoint, includeInactive: true) == null)
                missing.Add(mission.StartPoint);
            // A mission without a goal is passed over. When the group itself is missing, the null
            // carries through, so its goal and people are reported as well.
            if (mission.Goal != null && group?.Placement.Find(ObjectNames.Goal) == null)
                missing.Add(mission.Group + "/" + ObjectNames.Goal);
            foreach (var person in mission.PeopleOnStage)
            {
                if (group?.Placement.Find(person) == null)
                    missing.Add(mission.Group + "/" + person);
            }
        }
        // Checks the link from the other side: the object found by tag must bear the expected
        // name. Finding nothing gives null, which fails too.
        Assert.True(scene.FindWithTag(Tags.LevelManager, includeInactive: true)?.Name == ObjectNames.LevelManager, "the controller's tag");

        using var menuHost = Build(GameScenes.MenuName);
        // The menu's names are read from its constants, so a new constant is covered without a
        // change here. They share the missing list with the gameplay names, and the assertion
        // below covers both scenes.
        foreach (var field in typeof(MenuScene.Names).GetFields().Where(f => f.IsLiteral))
        {
            string name = (string)field.GetRawConstantValue()!;
            if (menuHost.Scene.Find(name, includeInactive: true) == null)
                missing.Add(name);
        }
        Assert.True(missing.Count == 0, "not found: " + string.Join(", ", missing));
    }

    [Fact]
    public void Every_message_has_a_receiver_in_the_gameplay_scene()
    {
        using var host = Build(GameScenes.GameplayName);
        var types = host.Scene.Objects.SelectMany(o => o.Components).OfType<Behaviour>().Select(b => b.GetType()).Distinct().ToList();
        // Private handlers count, but reflection does not return a base class's private methods
        // through a derived type, so a handler shared that way must be at least protected.
        var flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        // A receiver may take no argument or one; a method of the right name with two or more does
        // not count.
        var deaf = MessageNames.All.Where(m => !types.Any(t => t.GetMethods(flags).Any(x => x.Name == m && x.GetParameters().Length <= 1))).ToList();
        Assert.True(deaf.Count == 0, "no behaviour receives: " + string.Join(", ", deaf));
    }

    [Fact]
    public void Every_control_name_the_game_asks_for_in_play_is_in_the_table()
    {
        // One set collects from both scenes; it compares by ordinal, so names differing only in
        // case stay apart.
        var asked = new HashSet<string>(StringComparer.Ordinal);
        using (var host = Build(GameScenes.MenuName))
        {
            // Recording begins here, after the step that Build has already run.
            host.App.Controls.NamesAsked = asked;
            host.Step(10).Tap(ControlNames.UiDown).Step(2).Tap(ControlNames.UiBack).Step(2);
        }
        using (var host = Build(GameScenes.GameplayName))
        {
            host.App.Controls.NamesAsked = asked;
            var briefing = host.Scene.FindComponent<ObjectiveScript>()!;
            // The briefing's button cannot be clicked at once. It has to be confirmed before the
            // movement and weapon keys below, so the wait has a generous limit.
            Assert.True(host.StepUntil(() => briefing.ok!.Interactable, 20_000));
            host.Click(briefing.ok!);
            host.Hold(ControlNames.Forward).Step(30).Release(ControlNames.Forward);
            // A name is recorded only when some code asks for it, so these presses lead the game
            // into more of its input code. A new control with its own code path belongs in this
            // list.
            foreach (var control in new[] { ControlNames.Fire, ControlNames.Jump, ControlNames.Reload, ControlNames.Crouch, ControlNames.Zoom })
                host.Tap(control).Step(5);
            host.Step(60);
        }
        // Guards against an empty pass: with nothing recorded, the check for unknown names would
        // succeed without testing anything.
        Assert.NotEmpty(asked);
        var unknown = asked.Where(n => !ControlNames.All.Contains(n)).Order(StringComparer.Ordinal).ToList();
        Assert.True(unknown.Count == 0, "asked for but not in ControlNames: " + string.Join(", ", unknown.Select(n => $"\"{n}\"")));
    }
}
