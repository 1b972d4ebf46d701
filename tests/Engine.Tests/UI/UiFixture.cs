using System.Numerics;
using GrimQuarter.Engine;
using GrimQuarter.Engine.Testing;
using GrimQuarter.Engine.UI;

namespace GrimQuarter.Engine.Tests.UI;

/// <summary>A headless host with a screen size, a canvas, and pointer steps that read as a script.</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture(int width = 1280, int height = 720)
    {
        Host = new TestHost();
        App.Services.ScreenWidth = width;
        App.Services.ScreenHeight = height;
    }

    public TestHost Host { get; }
    public AppHost App => Host.App;
    public Scene Scene => Host.Scene;
    public Canvas Canvas { get; private set; } = null!;

    /// <summary>Loads a scene with one canvas and lets build add widgets under it.</summary>
    public UiFixture Build(Action<Scene, SceneObject> build)
    {
        Host.Load(s =>
        {
            Canvas = UiObjects.CreateCanvas(s, "Canvas");
            build(s, Canvas.Object);
        });
        return this;
    }

    public void SetScreen(int width, int height)
    {
        App.Services.ScreenWidth = width;
        App.Services.ScreenHeight = height;
    }

    /// <summary>One frame with the pointer at p, held or not.</summary>
    public UiFixture Frame(Vector2 p, bool held = false)
    {
        App.Pointer.Feed(p, held);
        Host.Step();
        return this;
    }

    public UiFixture Press(Vector2 p) => Frame(p, held: true);
    public UiFixture Release(Vector2 p) => Frame(p, held: false);

    /// <summary>Moves there, presses and releases on successive frames.</summary>
    public UiFixture Click(Vector2 p) => Frame(p).Press(p).Release(p);

    public UiDrawList Draw() => App.Ui.BuildDrawList(Scene);

    public static Vector2 Center(RectPlacement rp) => rp.ComputeScreenRect().Center;

    public void Dispose() => Host.Dispose();
}
