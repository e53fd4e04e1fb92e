using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zelvar.Engine;
using Zelvar.Engine.Animation;
using Zelvar.Engine.UI;

namespace Zelvar.Bench;

/// <summary>
/// One frame of a screen of 60 UI elements (buttons with labels, texts, radial fills), an animator
/// fading ten of them, and the pointer sweeping across the buttons: layout, hit testing, pointer
/// events, tints and the draw list the desktop layer reads.
/// </summary>
[MemoryDiagnoser]
public class UiFrameBench : RuntimeBench
{
    private UiSystem _ui = null!;
    private readonly List<UiDrawItem> _items = new(128);
    /// <summary>
    /// The buttons' click handlers add to this too, so a click moves the sweep one extra step.
    /// </summary>
    private int _frame;

    protected override void Build()
    {
        Runtime.Screen.ReportSize(1280, 720);
        var canvas = UiBuilder.Canvas();
        var clip = new AnimationClip("Pulse", 1f, loop: true);
        for (int i = 0; i < 10; i++)
        {
            UiBuilder.Button(canvas.SceneObject, "B" + i, "按钮" + i, new Vector2(-900 + i * 180, 300), new Vector2(160, 80)).OnClick.AddListener(() => _frame++);
            UiBuilder.Text(canvas.SceneObject, "T" + i, "文字 text", new Vector2(-900 + i * 180, 0), new Vector2(160, 80));
            UiBuilder.Text(canvas.SceneObject, "U" + i, "更多文字", new Vector2(-900 + i * 180, -150), new Vector2(160, 80));
            UiBuilder.FilledImage(canvas.SceneObject, "F" + i, new Vector2(-900 + i * 180, -300), new Vector2(100, 100), FillMethod.Radial360, 0.5f);
            UiBuilder.Image(canvas.SceneObject, "I" + i, new Vector2(-900 + i * 180, -450), new Vector2(100, 50));
            clip.Alpha("F" + i, (0, 1f), (0.5f, 0.2f), (1, 1f));
        }
        canvas.SceneObject.AddComponent<Animator>().AddState("Pulse", clip);
        _ui = UiSystem.Of(Runtime)!;
        for (int i = 0; i < 300; i++) Frame();
    }

    [Benchmark]
    public void Frame()
    {
        _frame++;
        var p = Runtime.MapCanvasToScreen(new Vector2(60 + (_frame * 37) % 1800, 240));
        if (_frame % 30 == 0) Runtime.Input.QueuePointerDown(p);
        else if (_frame % 30 == 2) Runtime.Input.QueuePointerUp(p);
        else Runtime.Input.QueuePointerMove(p);
        Runtime.Tick(1f / 60f);
        _ui.CollectGraphics(_items);
    }
}
