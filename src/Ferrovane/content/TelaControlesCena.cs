/*
 * Builds the controls screen once as a tree of labels and buttons, and hands the parts to a
 * TelaControles component through its fields. Construir makes the backdrop and panel, then the
 * headers of both columns, one row per entry of Controls.Actions, and the status line and buttons
 * at the bottom. It returns the backdrop switched off, so the caller decides when the screen
 * shows.
 */
using System.Numerics;
using Ferrovane.Platform.Input;
using Ferrovane.Platform.Render;
using Ferrovane.Platform.Scene;
using Ferrovane.Platform.UI;
using Ferrovane.UI;

namespace Ferrovane.Content;

/// <summary>The Controls screen of the settings panel: two columns of actions, each with its key and pad cell.</summary>
public static class TelaControlesCena
{
    private static readonly Vector2 TopLeft = new(0, 1), TopCentre = new(0.5f, 1), BottomCentre = new(0.5f, 0), Centre = new(0.5f, 0.5f);
    private static readonly Color Caption = new(0.80f, 0.86f, 0.95f);

    /// <summary>
    /// Rows are 56 apart and 46 high, which leaves a gap of 10.
    /// </summary>
    private const float Linha = 56f, Altura = 46f;
    /// <summary>
    /// A row takes 250 + 10 + 150 + 10 + 150 = 570, so a column step of 590 leaves 20 between the
    /// columns. Widening a cell means widening Coluna too.
    /// </summary>
    private const float LarguraNome = 250f, LarguraCelula = 150f, Coluna = 590f;

    /// <summary>Builds the screen (hidden) under <paramref name="root"/>; <paramref name="configuracao"/> is the settings panel it opens from and returns to.</summary>
    public static GameObject Construir(Transform root, GameObject configuracao)
    {
        var tx = TextosControles.DoJogador;
        var fundo = Ui.Overlay("Controles", root, new Color(0.02f, 0.03f, 0.05f, 0.55f));
        var painel = Ui.Panel("Painel", fundo.Transform, Centre, Vector2.Zero, new Vector2(1220, 660), Ui.PanelColor, 26);
        var p = painel.Transform;
        var tela = fundo.GameObject.AddComponent<TelaControles>();
        TelaControles._telaControles = tela; // hidden at start, so it does not wake before it is first opened
        tela._tela = fundo.GameObject;
        tela._configuracao = configuracao;
        tela._titulo = Ui.Label("Titulo", p, tx.Titulo, TopCentre, new Vector2(0, -14), new Vector2(900, 52), 36, TextAnchor.MiddleCenter, MenuCena.Accent);
        tela._titulo.Bold = true;

        // Rounds up so that an odd count puts the extra row on the left: 11 actions give 6 and 5.
        // Rounding down would send the last action to a third column.
        int porColuna = (Controls.Actions.Count + 1) / 2;
        for (int c = 0; c < 2; c++)
        {
            float x0 = 20f + c * Coluna;
            var a = Ui.Label("CabecalhoAcao", p, tx.Acao, TopLeft, new Vector2(x0, -74), new Vector2(LarguraNome, 30), 20, TextAnchor.MiddleLeft, Caption);
            var t = Ui.Label("CabecalhoTeclado", p, tx.Teclado, TopLeft, new Vector2(x0 + LarguraNome + 10, -74), new Vector2(LarguraCelula, 30), 20, TextAnchor.MiddleCenter, Caption);
            var g = Ui.Label("CabecalhoControle", p, tx.Controle, TopLeft, new Vector2(x0 + LarguraNome + LarguraCelula + 20, -74), new Vector2(LarguraCelula, 30), 20, TextAnchor.MiddleCenter, Caption);
            // The component has one field per header, so it holds only the first column's; the
            // second column's labels take theirs as a source, which is why column 0 must be built
            // first.
            if (c == 0) (tela._cabecalhoAcao, tela._cabecalhoTeclado, tela._cabecalhoControle) = (a, t, g);
            else
            {
                // The second column's headers follow the first's.
                a.GameObject.AddComponent<CopiaTexto>()._origem = tela._cabecalhoAcao;
                t.GameObject.AddComponent<CopiaTexto>()._origem = tela._cabecalhoTeclado;
                g.GameObject.AddComponent<CopiaTexto>()._origem = tela._cabecalhoControle;
            }
        }

        for (int i = 0; i < Controls.Actions.Count; i++)
        {
            var id = Controls.Actions[i].Id;
            // Fills the left column downwards, then the right. With 11 actions, i = 7 gives column
            // 1, row 1, so x0 = 610 and y = -166.
            int c = i / porColuna, l = i % porColuna;
            float x0 = 20f + c * Coluna, y = -110f - l * Linha;
            // The three lists grow together in the order of Controls.Actions, so one index means
            // the same action in all of them. Adding to one list alone would shift its pairing.
            tela._nomes.Add(Ui.Label("Nome_" + id, p, tx.NomeAcao(id), TopLeft, new Vector2(x0, y), new Vector2(LarguraNome, Altura), 22, TextAnchor.MiddleLeft, Color.White));
            tela._teclas.Add(Ui.Button("Tecla_" + id, p, "", TopLeft, new Vector2(x0 + LarguraNome + 10, y), new Vector2(LarguraCelula, Altura), TelaControles.Celula, 21));
            tela._botoes.Add(Ui.Button("Botao_" + id, p, "", TopLeft, new Vector2(x0 + LarguraNome + LarguraCelula + 20, y), new Vector2(LarguraCelula, Altura), TelaControles.Celula, 21));
        }

        tela._estado = Ui.Label("Estado", p, "", BottomCentre, new Vector2(0, 96), new Vector2(1160, 40), 22, TextAnchor.MiddleCenter, MenuCena.Accent);
        tela._restaurar = Ui.Button("Restaurar", p, tx.Restaurar, BottomCentre, new Vector2(-200, 24), new Vector2(360, 60), new Color(0.24f, 0.3f, 0.4f), 24);
        tela._voltar = Ui.Button("Voltar", p, tx.Voltar, BottomCentre, new Vector2(200, 24), new Vector2(260, 60), null, 26);
        // Comes last, when every field of the component has been filled, so activating the
        // returned object shows a complete screen.
        fundo.GameObject.SetActive(false);
        return fundo.GameObject;
    }
}
