using Ferrovane.Platform.App;
using Ferrovane.Platform.Scene;

namespace Ferrovane.UI;

/// <summary>The translated texts of the scene, chosen from the player's language.</summary>
public sealed class Idioma : Component
{
    public static Idioma? _idioma;

    public List<string> _mensagem = [];

    public override void Awake()
    {
        _idioma = this;
        _mensagem = [.. TextosDoJogador().Mensagem];
    }

    /// <summary>The texts for the player's language (the command line may override the system's).</summary>
    public static TextosLingua TextosDoJogador() => Textos.Para(Textos.LinguaReconhecida(SystemLanguage.Culture) ?? Lingua.Ingles);

    /// <summary>Outcome message <paramref name="entrada"/> of the scene's texts, or of the player's language when no scene texts exist.</summary>
    public static string Mensagem(int entrada)
    {
        var lista = _idioma is { IsDestroyed: false } i && i._mensagem.Count > entrada ? i._mensagem : (IReadOnlyList<string>)TextosDoJogador().Mensagem;
        return entrada >= 0 && entrada < lista.Count ? lista[entrada] : "";
    }
}
