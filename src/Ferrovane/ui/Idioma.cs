/*
 * Translates a scene's labels by matching field names to texts. Start picks the player's language
 * and hands its text table to Escrever, which takes the menu labels or the in-play labels and
 * outcome messages depending on _menu. Definir then finds each label through a reflection map
 * keyed by field name. Start also publishes the instance in _idioma, which the static Mensagem
 * reads to look up outcome lines, turning to the language tables when the instance cannot supply
 * one.
 */
using System.Reflection;
using Ferrovane.Platform.App;
using Ferrovane.Platform.Scene;
using Ferrovane.Platform.UI;

namespace Ferrovane.UI;

/// <summary>
/// Puts the screen texts of its scene into the player's language: the menu labels in the menu
/// scene, the in-play labels and the outcome messages in a course.
/// </summary>
public sealed class Idioma : Component
{
    public static Idioma? _idioma;

    public bool _menu;
    public Text? _politicaPrivacidade;
    public Text? _politicaPrivacidadeTitulo;
    public Text? _politicaPrivacidadeTexto;
    public Text? _dinheiroInsuficiente;
    public Text? _comprarCaminhao;
    public Text? _avalie;
    public Text? _maisJogos;
    public Text? _upgrade;
    public Text? _pintura;
    public Text? _cenario;
    public Text? _iniciar;
    public Text? _volumeSFX;
    public Text? _volumeMusica;
    public Text? _voltarConfig;
    public Text? _motor;
    public Text? _velocidade;
    public Text? _quintaRoda;
    public Text? _mola;
    public Text? _amortecedor;
    public Text? _fixadorCarga;
    public Text? _atritoPineu;
    public Text? _freio;
    public Text? _danoCarga;
    public Text? _recompensa;
    public Text? _bonus;
    public Text? _ajusteSuspensao;
    public Text? _suspDianteira;
    public Text? _suspTraseira;
    public Text? _volumeSFX_ingame;
    public Text? _volumeMusica_ingame;
    public Text? _sair;
    public Text? _reiniciar;
    public Text? _voltar;
    public Text? _mensagenGanhou;
    public Text? _tempo;
    public Text? _recompensa2;
    public Text? _prejuizo;
    public Text? _bonus2;
    public Text? _total;
    public Text? _sair2;
    public Text? _reiniciar2;
    public Text? _proximo;
    public Text? _sair3;
    public Text? _reiniciar3;
    public string[] _mensagem = new string[8];

    /// <summary>
    /// Keyed by the C# field name, the same string Textos lists and looks up texts by. Renaming a
    /// label field without changing its name there raises no error; the label just keeps its scene
    /// text. Only public instance fields declared exactly as Text get in.
    /// </summary>
    private static readonly Dictionary<string, FieldInfo> Campos = typeof(Idioma)
        .GetFields(BindingFlags.Instance | BindingFlags.Public)
        .Where(f => f.FieldType == typeof(Text))
        .ToDictionary(f => f.Name);

    public override void Start()
    {
        _idioma = this;
        // Replaces whatever the scene stored, so entries not written below stay null and Mensagem
        // falls back for them.
        _mensagem = new string[8];
        switch (Textos.LinguaDoJogador())
        {
            case Lingua.Portugues: Portugues(); break;
            case Lingua.Ingles: Ingles(); break;
            case Lingua.Espanhol: Espanhol(); break;
            case Lingua.Frances: Frances(); break;
            default:
                // Any other language: the labels keep their scene texts; the outcome lines must
                // still say something, so the messages come in English.
                if (!_menu) Escrever(Textos.Ingles, labels: false);
                break;
        }
    }

    public void Portugues() => Escrever(Textos.Portugues, labels: true);
    public void Ingles() => Escrever(Textos.Ingles, labels: true);
    public void Espanhol() => Escrever(Textos.Espanhol, labels: true);
    public void Frances() => Escrever(Textos.Frances, labels: true);

    /// <summary>
    /// With labels false only the outcome messages are written. In the menu scene messages are
    /// never copied, so _mensagem stays empty there.
    /// </summary>
    private void Escrever(TextosLingua t, bool labels)
    {
        if (_menu)
        {
            if (!labels) return;
            foreach (var campo in Textos.CamposMenu.Append(Textos.CampoPoliticaPrivacidadeTexto)) Definir(campo, t.Texto(campo));
            return;
        }
        if (labels)
            foreach (var campo in Textos.CamposJogo) Definir(campo, t.Texto(campo));
        // Stops at the shorter list: with 6 texts, entries 6 and 7 stay null; texts past the
        // eighth are not copied.
        for (int i = 0; i < _mensagem.Length && i < t.Mensagem.Count; i++) _mensagem[i] = t.Mensagem[i];
    }

    private void Definir(string campo, string? texto)
    {
        // A missing text, an unknown name or an unassigned label is skipped silently.
        if (texto is not null && Campos.TryGetValue(campo, out var f) && f.GetValue(this) is Text label) label.text = texto;
    }

    /// <summary>Outcome message <paramref name="entrada"/> of the scene's texts, or of the player's language when the scene has none yet.</summary>
    public static string Mensagem(int entrada)
    {
        // The static reference can outlive its scene, hence the destroyed check before its array
        // is read.
        if (_idioma is { IsDestroyed: false } i && entrada >= 0 && entrada < i._mensagem.Length && !string.IsNullOrEmpty(i._mensagem[entrada]))
            return i._mensagem[entrada];
        // An unsupported language gives null here and reads English, matching Start. An index
        // outside the table, such as -1, returns an empty string instead of throwing.
        var t = Textos.Para(Textos.LinguaDoJogador() ?? Lingua.Ingles);
        return entrada >= 0 && entrada < t.Mensagem.Count ? t.Mensagem[entrada] : "";
    }
}
