using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Engine.Tests.UI;

/// <summary>An engine with one canvas, and helpers to press pointers and run the tick that handles them.</summary>
internal sealed class UiTestScene : IDisposable
{
    public UiTestScene(int width = 1920, int height = 1080)
    {
        Engine = new GameEngine();
        Ui = Engine.Ui();
        Ui.ScreenWidth = width;
        Ui.ScreenHeight = height;
        Canvas = UiBuilder.Canvas(Engine, "Canvas");
    }

    public GameEngine Engine { get; }

    public UiSystem Ui { get; }

    public SceneObject Canvas { get; }

    public int Warnings => Engine.Log.Count(LogLevel.Warning);

    /// <summary>Pointer down and up at a window position, then the tick that handles both.</summary>
    public void Tap(float x, float y, int pointer = 0)
    {
        Ui.PointerDown(pointer, x, y);
        Ui.PointerUp(pointer, x, y);
        Engine.Tick();
    }

    public void Down(float x, float y, int pointer = 0)
    {
        Ui.PointerDown(pointer, x, y);
        Engine.Tick();
    }

    public void Move(float x, float y, int pointer = 0)
    {
        Ui.PointerMove(pointer, x, y);
        Engine.Tick();
    }

    public void Up(float x, float y, int pointer = 0)
    {
        Ui.PointerUp(pointer, x, y);
        Engine.Tick();
    }

    public UIButton Button(string name, Vector2 pos, Vector2 size, List<string> clicks, SceneObject? parent = null) =>
        UiBuilder.Button(parent ?? Canvas, name, name, Anchor.TopLeft, pos, size, Color.Gray, () => clicks.Add(name));

    public void Dispose() => Engine.Dispose();
}
