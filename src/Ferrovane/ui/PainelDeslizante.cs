using System.Numerics;
using Ferrovane.Platform.Render;
using Ferrovane.Platform.Scene;
using Ferrovane.Platform.UI;

namespace Ferrovane.UI;

/// <summary>Slides a panel in from the screen edge while its animator's "SlideIN" is true, and out again.</summary>
public sealed class PainelDeslizante : Component
{
    public Vector2 _dentro;
    public Vector2 _fora;
    public float _velocidade = 10f;
    private Animator? _animator;
    private RectTransform? _rect;

    public override void Awake()
    {
        _animator = GetComponent<Animator>();
        _rect = GetComponent<RectTransform>();
        if (_rect is not null) _rect.anchoredPosition = _fora;
    }

    public override void Update()
    {
        if (_animator is null || _rect is null) return;
        var alvo = _animator.GetBool("SlideIN") ? _dentro : _fora;
        // Unscaled so the panel still moves while the game is paused.
        float t = MathF.Min(1f, Time.UnscaledDeltaTime * _velocidade);
        _rect.anchoredPosition = Vector2.Lerp(_rect.anchoredPosition, alvo, t);
    }
}
