using Ferrovane.Game;
using Ferrovane.Platform.Storage;

namespace Ferrovane.Garage;

/// <summary>
/// The money rules of the garage and of the rewards. A purchase reads the stored money, and writes the
/// new money together with what was bought in one store transaction, so a crash never leaves one
/// without the other. Money stays within 0 and the largest stored integer.
/// </summary>
public static class GarageRules
{
    /// <summary>Money plus an amount, stopped at 0 and at the largest stored integer.</summary>
    public static int AddMoney(int dinheiro, long valor) => Saturating.Add(Math.Max(0, dinheiro), valor);

    /// <summary>Whether a price can be paid from a balance: never a negative price, never past 0.</summary>
    public static bool CanPay(int dinheiro, int preco) => preco >= 0 && dinheiro >= preco;

    /// <summary>
    /// Buys for <paramref name="preco"/>: reads the stored money first; when it is short nothing is
    /// written and false comes back. Otherwise the new money and every item key go in one transaction.
    /// </summary>
    public static bool Comprar(int preco, params ReadOnlySpan<(string key, int value)> itens)
    {
        int dinheiro = PlayerPrefs.GetInt(SaveKeys.Dinheiro);
        if (!CanPay(dinheiro, preco)) return false;
        Span<(string, int)> lote = new (string, int)[itens.Length + 1];
        lote[0] = (SaveKeys.Dinheiro, dinheiro - preco);
        itens.CopyTo(lote[1..]);
        PlayerPrefs.SetInts(lote);
        return true;
    }

    /// <summary>Adds to the stored money (payouts, rewards, gifts), saturating.</summary>
    public static int Creditar(long valor) => Saturating.AddToKey(SaveKeys.Dinheiro, valor);

    /// <summary>A level can be bought while it is below both the bar's maximum and the number of prices.</summary>
    public static bool CanBuyLevel(int nivel, int maximo, int precos) => nivel >= 0 && nivel < maximo && nivel < precos;

    /// <summary>A track is complete once its level is no longer below the number of its prices.</summary>
    public static bool IsComplete(int nivel, int precos) => nivel >= precos;

    /// <summary>The paint event constant number of paint n: n + 1 in two digits.</summary>
    public static string PaintEventName(int pintura) => "event_pintura_" + (pintura + 1).ToString("00", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The interstitial rule at a stage's end: shown when one is loaded and the counter has reached the
    /// interval, or whenever the stage just played was lost; never when interstitials are turned off.
    /// </summary>
    public static bool ShowsInterstitial(bool ligado, bool carregado, int contador, int intervalo, bool perdeu) =>
        ligado && ((carregado && contador >= intervalo) || perdeu);

    /// <summary>A gifted name matches exactly, letter case included.</summary>
    public static bool IsGifted(string? jogador, IReadOnlyList<string> nomes, int utilizado) =>
        utilizado == 0 && !string.IsNullOrEmpty(jogador) && nomes.Any(n => string.Equals(n, jogador, StringComparison.Ordinal));
}
