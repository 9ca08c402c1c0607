/*
 * Recomputes the grid from the active children in Start and every LateUpdate, so toggling or
 * reordering a child shows on the next pass. Each pass counts first, because centring the last row
 * needs the total, then places.
 */
using System.Numerics;
using Ferrovane.Platform.Scene;
using Ferrovane.Platform.UI;

namespace Ferrovane.Content;

/// <summary>Lays its shown children out in a grid by sibling order, so reordering the children reorders the screen.</summary>
public sealed class MenuGrade : Component
{
    public int _colunas = 4;
    public Vector2 _celula = new(280f, 120f);
    public Vector2 _espaco = new(16f, 16f);

    public override void Start() => Arrumar();

    public override void LateUpdate() => Arrumar();

    public void Arrumar()
    {
        int n = 0;
        int total = 0;
        for (int i = 0; i < Transform.ChildCount; i++)
            if (Transform.GetChild(i).GameObject.ActiveSelf) total++;
        // Rounds up: 5 shown children in 4 columns give (5 + 3) / 4 = 2 rows.
        int linhas = (total + _colunas - 1) / Math.Max(1, _colunas);
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var filho = Transform.GetChild(i).GameObject;
            if (!filho.ActiveSelf || filho.GetComponent<RectTransform>() is not RectTransform rt) continue;
            int linha = n / _colunas, coluna = n % _colunas;
            // A short last row is centred under the full ones.
            int naLinha = linha == linhas - 1 ? total - linha * _colunas : _colunas;
            float largura = naLinha * _celula.X + (naLinha - 1) * _espaco.X;
            // Cell centre relative to the row's middle: a full default row is 1168 wide, so x runs
            // -444, -148, 148, 444.
            float x = -largura / 2f + _celula.X / 2f + coluna * (_celula.X + _espaco.X);
            float y = -_celula.Y / 2f - linha * (_celula.Y + _espaco.Y);
            rt.Place(new Vector2(0.5f, 1f), new Vector2(x, y), _celula, new Vector2(0.5f, 0.5f));
            // Skipped children don't advance the slot, so hidden ones leave no gap.
            n++;
        }
    }
}
