using System.Collections;
using Ferrovane.Content;
using Ferrovane.Game;
using Ferrovane.Platform.App;
using Ferrovane.Platform.Scene;
using Ferrovane.Platform.Services;
using Ferrovane.Platform.Storage;
using Ferrovane.Services;
using Ferrovane.UI;

namespace Ferrovane.Garage;

/// <summary>
/// A one-time gift for the game-services accounts named in the settings: money, the third truck,
/// every stage and full upgrades on two trucks. Checked a second after the garage starts and after
/// each sign-in; "Utilizado" makes sure it is granted once per installation.
/// </summary>
public sealed class PremioUsuario : Component
{
    public static PremioUsuario? _premioUsuario;

    public bool _utilizado;

    /// <summary>The gifted names; from the settings unless a test sets them.</summary>
    public IReadOnlyList<string>? _nomes;

    public const int Dinheiro = 380000;
    public const int Nivel = 10;

    public override void Awake()
    {
        _premioUsuario = this;
        PlayServices._verificarPremio = () =>
        {
            if (_premioUsuario is { IsDestroyed: false } p) p.StartCoroutine(p.Verificar());
        };
    }

    public override void OnDestroy()
    {
        if (_premioUsuario == this) PlayServices._verificarPremio = null;
    }

    public override void Start() => StartCoroutine(Verificar());

    public IEnumerator Verificar()
    {
        yield return new WaitForSeconds(1f);
        VerificarAgora();
    }

    /// <summary>The comparison step of the check, without the wait.</summary>
    public void VerificarAgora()
    {
        IReadOnlyList<string> nomes;
        try { nomes = _nomes ?? Settings.Current.GiftedAccounts; }
        catch (ContentException e)
        {
            Log.Warn($"gifted accounts unavailable: {e.Message}");
            return;
        }
        string jogador = "";
        try { jogador = GameServices.Client.IsSignedIn ? GameServices.Client.PlayerDisplayName : ""; }
#pragma warning disable CA1031 // a services client must not stop the garage
        catch (Exception e) { Log.Warn($"game services: player name unavailable: {e.Message}"); }
#pragma warning restore CA1031
        foreach (string nome in nomes)
            if (string.Equals(jogador, nome, StringComparison.Ordinal) && PlayerPrefs.GetInt(SaveKeys.Utilizado) == 0)
                LiberarPremio();
    }

    public void LiberarPremio()
    {
        var catalogo = InstanciarCaminhaoMenu._instanciarCaminhaoMenu;
        var nomes = catalogo?._truckName is { Count: > 2 } l ? l : (IReadOnlyList<string>)Caminhoes.Nomes;
        // Money, the truck and the flag go in one write: a crash cannot give the gift twice or half of it.
        int dinheiro = GarageRules.AddMoney(PlayerPrefs.GetInt(SaveKeys.Dinheiro), Dinheiro);
        var lote = new List<(string, int)> { (SaveKeys.Dinheiro, dinheiro), (SaveKeys.Owned(nomes[2]), 1) };
        for (int a = 1; a <= Estagios.Quantidade; a++) lote.Add((SaveKeys.Stage(a), 1));
        foreach (int t in (int[])[0, 2])
            foreach (var trilha in Enum.GetValues<UpgradeTrack>())
                lote.Add((SaveKeys.Upgrade(nomes[t], trilha), Nivel));
        lote.Add((SaveKeys.Utilizado, 1));
        PlayerPrefs.SetInts([.. lote]);
        if (catalogo is not null)
        {
            while (catalogo._comprado.Count < 3) catalogo._comprado.Add(0);
            catalogo._comprado[2] = 1;
            catalogo.VerificarCompra();
        }
        Menu._menu?.Start();
        _utilizado = true;
    }
}
