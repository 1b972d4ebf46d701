using System.Numerics;

namespace GrimQuarter.Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between a minimum and a maximum, set by dragging along the widget (or the fill area,
/// the parent of the fill or handle) or by left and right while focused. Value-changed handlers
/// hear each change. The fill and handle rectangles follow the value.
/// </summary>
public sealed class Slider : Selectable
{
    private float minValue;
    private float maxValue = 1f;
    private float value;
    private bool wholeNumbers;

    public SliderDirection Direction = SliderDirection.LeftToRight;

    /// <summary>How far left and right move the value; 0 for one whole unit (whole numbers) or a tenth of the range.</summary>
    public float KeyStep;

    /// <summary>Stretched from the start to the value.</summary>
    public RectPlacement? FillRect;

    /// <summary>Anchored at the value.</summary>
    public RectPlacement? HandleRect;

    public List<Action<float>> OnValueChanged { get; } = [];

    public float MinValue
    {
        get => minValue;
        set { minValue = value; Set(this.value, notify: true); }
    }

    public float MaxValue
    {
        get => maxValue;
        set { maxValue = value; Set(this.value, notify: true); }
    }

    public bool WholeNumbers
    {
        get => wholeNumbers;
        set { wholeNumbers = value; Set(this.value, notify: true); }
    }

    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    /// <summary>The value as 0..1 of the range (0 when the range is empty).</summary>
    public float NormalizedValue
    {
        get => MathF.Abs(maxValue - minValue) < 1e-9f ? 0f : GameMath.Clamp01((value - minValue) / (maxValue - minValue));
        set => Value = minValue + (maxValue - minValue) * GameMath.Clamp01(value);
    }

    private float Clamp(float v)
    {
        if (float.IsNaN(v))
            v = minValue;
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        return wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float v, bool notify)
    {
        v = Clamp(v);
        if (v == value)
            return;
        value = v;
        UpdateVisuals();
        if (!notify)
            return;
        var handlers = OnValueChanged;
        for (int i = 0; i < handlers.Count; i++)
            RunHandler(handlers[i], v, "OnValueChanged");
    }

    private bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>Moves the fill and handle anchors to the value; the layout pass calls it too.</summary>
    public void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Vertical ? 1 : 0;
        if (FillRect != null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (Reversed)
                SetAxis(ref min, axis, 1f - n);
            else
                SetAxis(ref max, axis, n);
            FillRect.AnchorMin = min;
            FillRect.AnchorMax = max;
        }
        if (HandleRect != null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            float at = Reversed ? 1f - n : n;
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            HandleRect.AnchorMin = min;
            HandleRect.AnchorMax = max;
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0)
            v.X = value;
        else
            v.Y = value;
    }

    private RectPlacement? DragArea()
    {
        var p = (HandleRect ?? FillRect)?.Placement.Parent;
        return p?.Object.GetComponent<RectPlacement>() ?? GetComponent<RectPlacement>();
    }

    internal override void OnPointerDown(Vector2 pointer) => OnDrag(pointer);

    internal override void OnDrag(Vector2 pointer)
    {
        var area = DragArea();
        if (area == null)
            return;
        var r = area.ScreenRect;
        float n = Vertical
            ? (r.Height <= 0f ? 0f : (r.YMax - pointer.Y) / r.Height) // screen y grows down, the slider's up
            : (r.Width <= 0f ? 0f : (pointer.X - r.X) / r.Width);
        n = GameMath.Clamp01(n);
        NormalizedValue = Reversed ? 1f - n : n;
    }

    internal override bool OnMove(int direction)
    {
        if (Vertical)
            return false;
        float step = KeyStep > 0f ? KeyStep : wholeNumbers ? 1f : (maxValue - minValue) * 0.1f;
        float sign = Reversed ? -direction : direction;
        Value = value + sign * step;
        return true;
    }

    internal override void Activate() { }
}
