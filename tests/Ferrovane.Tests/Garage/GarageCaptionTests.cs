/*
 * Runs the menu scene headless, once per language, and gathers the captions that overflow their
 * box or shrink too far. The test moves the garage from state to state (a truck for sale, the
 * upgrade shop, the paint shop, the ads cards), runs a frame so the new texts are laid out, then
 * hands that state's root object to QueNaoCabem. Failures collect in one list and are asserted
 * once at the end, so a single run reports them together.
 */
using Ferrovane.Content;
using Ferrovane.Game;
using Ferrovane.Garage;
using Ferrovane.Platform.App;
using Ferrovane.Platform.Scene;
using Ferrovane.Platform.Storage;
using Ferrovane.Platform.UI;
using Ferrovane.Services;
using Ferrovane.Tests.Support;
using Ferrovane.UI;

namespace Ferrovane.Tests.GarageScreens;

/// <summary>Every caption of the garage's screens and the ads cards fits its box in each language.</summary>
public sealed class GarageCaptionTests : IDisposable
{
    /// <summary>
    /// These settings are static and would leak into the next test. An exception inside the card
    /// loop leaves a card open, hence the conditional close.
    /// </summary>
    public void Dispose()
    {
        CartaoAnuncio.Aberto?.Fechar(false);
        SystemLanguage.Override = null;
        Time.TimeScale = 1f;
        PlayerPrefs.DeleteAll();
    }

    /// <summary>Shown labels whose text does not fit at a readable size (at least 60 % of its own size), with why.</summary>
    private static List<string> QueNaoCabem(GameObject raiz) =>
        [.. raiz.GetComponentsInChildren<Text>(false)
            .Where(t => t.GameObject.ActiveInHierarchy && t.text.Length > 0)
            .Select(t =>
            {
                var box = t.RectTransform.Rect;
                var r = t.Layout(box.Width, box.Height);
                bool larga = r.Widths.Any(w => w > box.Width + 0.5f);
                bool alta = r.Lines.Length * r.LineHeight > box.Height + 0.5f;
                // A 40 pt caption laid out at 25 pt passes, one at 23 pt fails, because the limit
                // is 24.
                bool pequena = r.FontSize < t.FontSize * 0.6f;
                return larga || alta || pequena ? $"{t.GameObject.Name} \"{t.text}\" ({r.FontSize:F0}/{t.FontSize:F0} pt in {box.Width:F0}×{box.Height:F0})" : null;
            })
            .OfType<string>()];

    [Theory]
    [InlineData(Language.Portuguese)]
    [InlineData(Language.English)]
    [InlineData(Language.Spanish)]
    [InlineData(Language.French)]
    public void The_sale_group_the_shops_and_the_ads_cards_fit_their_captions(Language lingua)
    {
        FreshGame.Reset();
        SystemLanguage.Override = lingua;
        PlayerPrefs.SetInt(SaveKeys.Dinheiro, 999_999);
        using var rt = new Runtime(Scenes.All()) { RethrowComponentErrors = true };
        var d = new HeadlessDriver(rt);
        d.Frames(2);
        var menu = Menu._menu!;
        var cat = InstanciarCaminhaoMenu._instanciarCaminhaoMenu!;
        var falhas = new List<string>();

        cat.NextTruck();
        d.Frame();
        falhas.AddRange(QueNaoCabem(cat._botoesVenda!).Select(f => "sale: " + f));
        falhas.AddRange(QueNaoCabem(cat._nameTruck!.Transform.Parent!.GameObject).Select(f => "plate: " + f));
        // Steps back to the truck a fresh garage owns before the shops open.
        cat.PreviousTruck();
        menu.ShowUpgrades();
        d.Frame();
        falhas.AddRange(QueNaoCabem(menu._upgrade!).Select(f => "upgrade: " + f));
        menu.ShowCoresAdesivos();
        // An unbought paint brings up the price and buy row; hidden labels would be skipped.
        Personalizacao._personalizacao!.SetPintura(Garagem.Current.Pinturas.Count - 1);
        d.Frame();
        falhas.AddRange(QueNaoCabem(menu._coreAdesivosUpgrade!).Select(f => "paint: " + f));
        falhas.AddRange(QueNaoCabem(GoogleAdmob._googleadmob!._botao!).Select(f => "money video: " + f));
        foreach (var tipo in Enum.GetValues<CartaoAnuncio.Tipo>())
        {
            var cartao = CartaoAnuncio.Abrir(tipo, 5f, 0f, null);
            d.Frame();
            falhas.AddRange(QueNaoCabem(cartao.GameObject).Select(f => $"{tipo} card: " + f));
            cartao.Fechar(false);
        }
        Assert.True(falhas.Count == 0, string.Join("\n", falhas));
    }
}
