using System.Numerics;
using Ferrovane.Platform.Scene;
using Ferrovane.Platform.UI;

namespace Ferrovane.UI;

/// <summary>
/// Keeps the selected button of a long list in view: the list's content slides a tenth of the way
/// towards the selected button's height each frame, within the list's two limits.
/// </summary>
public sealed class AutoScroll : Component
{
    public RectTransform? _rect;
    public Button? _buttonSelected;
    public float _position;
    public int _limiteSuperior;
    public int _limiteInferior;
    public Vector2 _posA, _posB;

    /// <summary>The content's goal height for a selected button at <paramref name="posicao"/> (its |anchored y|).</summary>
    public static float Alvo(float posicao, int superior, int inferior) =>
        posicao < superior ? superior : posicao > inferior ? inferior : posicao;

    public override void Update()
    {
        if (_rect is null) return;
        var selecionado = EventSystem.Current?.CurrentSelectedGameObject;
        // Nothing selected, not a button, or a button of another panel (the shop's buy button): the list stays.
        if (selecionado?.GetComponent<Button>() is not Button b || b.Transform.Parent != _rect.Transform) return;
        _buttonSelected = b;
        if (b.GetComponent<RectTransform>() is not RectTransform r) return;
        _position = MathF.Abs(r.AnchoredPosition.Y);
        float alvo = Alvo(_position, _limiteSuperior, _limiteInferior);
        _posA = _rect.AnchoredPosition;
        _posB = new Vector2(_posA.X, alvo);
        _rect.AnchoredPosition = _posA + (_posB - _posA) * 0.1f;
    }
}
