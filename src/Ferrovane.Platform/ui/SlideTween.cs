using System.Numerics;
using Ferrovane.Platform.Render;
using Ferrovane.Platform.Scene;

namespace Ferrovane.Platform.UI;

/// <summary>
/// Slides its widget between two anchored positions following a bool of the <see cref="Animator"/> on the
/// same object (the suspension panel's "SlideIN"). Runs on real time, so it also moves while the game is paused.
/// </summary>
public sealed class SlideTween : Component
{
    public string Parameter = "SlideIN";
    public Vector2 OutPosition;
    public Vector2 InPosition;

    /// <summary>Seconds for the whole way.</summary>
    public float Duration = 0.25f;

    private Animator? _animator;
    private RectTransform? _rect;

    public override void Awake()
    {
        _animator = GetComponent<Animator>() ?? GameObject.AddComponent<Animator>();
        _rect = GetComponent<RectTransform>();
    }

    public bool IsIn => _animator?.GetBool(Parameter) ?? false;

    public override void Update()
    {
        if (_rect is null) return;
        var target = IsIn ? InPosition : OutPosition;
        float span = Vector2.Distance(InPosition, OutPosition);
        float step = Duration <= 0f ? float.MaxValue : span / Duration * Time.UnscaledDeltaTime;
        var d = target - _rect.AnchoredPosition;
        float len = d.Length();
        _rect.AnchoredPosition = len <= step || len < 1e-4f ? target : _rect.AnchoredPosition + d / len * step;
    }
}
