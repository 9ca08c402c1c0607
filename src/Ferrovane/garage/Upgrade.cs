/*
 * Runs the upgrade shop for the current truck, with each track kept as a level field, a price
 * list, a label and a bar. Start loads the stored levels and then calls every Add method with
 * check true, which only refreshes the display. A call with check false tries to buy one level
 * first. Both go through Trilha, which changes the level field by reference, redraws the label and
 * bar, and ends in MestredoTuning. That last step reads the label texts, so the labels are state
 * as well as display.
 */
using Ferrovane.Game;
using Ferrovane.Platform.App;
using Ferrovane.Platform.Scene;
using Ferrovane.Platform.Storage;
using Ferrovane.Platform.UI;
using Ferrovane.Services;
using Ferrovane.UI;

namespace Ferrovane.Garage;

/// <summary>
/// The upgrade shop: eight tracks per truck, each with a level, a price list, a price label and a
/// level bar. Buying a level pays from the stored money and stores the level in one write.
/// </summary>
public sealed class Upgrade : Component
{
    /// <summary>
    /// Null until a Start has run; a later instance's Start replaces it.
    /// </summary>
    public static Upgrade? _upgrade;

    /// <summary>
    /// Levels count from zero and double as the index of the next price: level 2 means that
    /// precos[2] buys level 3.
    /// </summary>
    public int _velocidade, _motor, _freio, _quintaRoda, _atritoPneu, _mola, _amortecedor, _fixadorCarga;

    public Text? _velocidadePreçoText;
    /// <summary>
    /// Empty until filled from outside this class. With an empty list the label reads Completo,
    /// since no index is inside it.
    /// </summary>
    public int[] _velocidadePreço = [];
    public Text? _motorPreçoText;
    public int[] _motorPreço = [];
    public Text? _freioPreçoText;
    public int[] _freioPreço = [];
    public Text? _quintaRodaPreçoText;
    public int[] _quintaRodaPreço = [];
    public Text? _atritoPreçoText;
    public int[] _atritoPreço = [];
    public Text? _molaPreçoText;
    public int[] _molaPreço = [];
    public Text? _amortecedorPreçoText;
    public int[] _amortecedorPreço = [];
    public Text? _fixadorCargaPrecoText;
    public int[] _fixadorCargaPreço = [];

    /// <summary>
    /// A bar's maxValue also sets the track's highest level in Trilha; without a bar, the length of
    /// the price list does.
    /// </summary>
    public Slider? _SliderVelocidade, _SliderMotor, _SliderFreio, _SliderQuintaRoda, _SliderAtritoPneu, _SliderMola, _SliderAmortecedor, _SliderFixadorCarga;

    public Button? _btnVelocidade, _btnMotor, _btnFreio, _btnQuintaroda, _btnAtritoPneu, _btnMola, _btnAmortecedor, _btnFixadorCarga;

    /// <summary>The fixed word of a complete track.</summary>
    public const string Completo = "Completo";

    /// <summary>
    /// Read afresh on each use, so a purchase is stored under the truck that is current at that
    /// moment.
    /// </summary>
    private static string Caminhao => GameManager._gameManager?._caminhaoName ?? "";

    public override void Start()
    {
        _upgrade = this;
        string t = Caminhao;
        _velocidade = PlayerPrefs.GetInt(SaveKeys.Velocidade(t));
        _motor = PlayerPrefs.GetInt(SaveKeys.Motor(t));
        _freio = PlayerPrefs.GetInt(SaveKeys.Freio(t));
        _quintaRoda = PlayerPrefs.GetInt(SaveKeys.QuintaRoda(t));
        _atritoPneu = PlayerPrefs.GetInt(SaveKeys.AtritoPneu(t));
        _mola = PlayerPrefs.GetInt(SaveKeys.Mola(t));
        _amortecedor = PlayerPrefs.GetInt(SaveKeys.Amortecedor(t));
        _fixadorCarga = PlayerPrefs.GetInt(SaveKeys.FixadorCarga(t));
        Barra(_SliderVelocidade, _velocidade);
        Barra(_SliderMotor, _motor);
        Barra(_SliderFreio, _freio);
        Barra(_SliderQuintaRoda, _quintaRoda);
        Barra(_SliderAtritoPneu, _atritoPneu);
        Barra(_SliderMola, _mola);
        Barra(_SliderAmortecedor, _amortecedor);
        Barra(_SliderFixadorCarga, _fixadorCarga);
        // These calls come after all the levels are loaded, because each one draws its label and
        // bar from its field. The achievement check at the end of each can pass only once all
        // eight labels read Completo.
        AddVelocidade(true);
        AddMotor(true);
        AddFreio(true);
        AddQuintaRoda(true);
        AddAtritoPneu(true);
        AddMola(true);
        AddAmortecedor(true);
        AddFixadorCarga(true);
    }

    private static void Barra(Slider? s, int nivel)
    {
        if (s is not null) s.SetValueWithoutNotify(nivel);
    }

    /// <summary>
    /// The level goes by ref so that Trilha can update this field itself, both after a purchase and
    /// when the store holds another value.
    /// </summary>
    public void AddVelocidade(bool check) => Trilha(check, UpgradeTrack.Velocidade, ref _velocidade, _velocidadePreço, _velocidadePreçoText, _SliderVelocidade);
    public void AddMotor(bool check) => Trilha(check, UpgradeTrack.Motor, ref _motor, _motorPreço, _motorPreçoText, _SliderMotor);
    public void AddFreio(bool check) => Trilha(check, UpgradeTrack.Freio, ref _freio, _freioPreço, _freioPreçoText, _SliderFreio);
    public void AddQuintaRoda(bool check) => Trilha(check, UpgradeTrack.QuintaRoda, ref _quintaRoda, _quintaRodaPreço, _quintaRodaPreçoText, _SliderQuintaRoda);
    public void AddAtritoPneu(bool check) => Trilha(check, UpgradeTrack.AtritoPneu, ref _atritoPneu, _atritoPreço, _atritoPreçoText, _SliderAtritoPneu);
    public void AddMola(bool check) => Trilha(check, UpgradeTrack.Mola, ref _mola, _molaPreço, _molaPreçoText, _SliderMola);
    public void AddAmortecedor(bool check) => Trilha(check, UpgradeTrack.Amortecedor, ref _amortecedor, _amortecedorPreço, _amortecedorPreçoText, _SliderAmortecedor);
    public void AddFixadorCarga(bool check) => Trilha(check, UpgradeTrack.FixadorCarga, ref _fixadorCarga, _fixadorCargaPreço, _fixadorCargaPrecoText, _SliderFixadorCarga);

    private void Trilha(bool check, UpgradeTrack trilha, ref int nivel, int[] precos, Text? rotulo, Slider? barra)
    {
        // Example with five prices and no bar: maximo is 5, level 4 is sold for precos[4], and at
        // level 5 the label turns to Completo.
        int maximo = barra is null ? precos.Length : (int)barra.maxValue;
        if (!check && GarageRules.CanBuyLevel(nivel, maximo, precos.Length))
        {
            string t = Caminhao;
            // This key must name the same entry that Start reads for the track, or a bought level
            // would not come back on the next load.
            string chave = SaveKeys.Upgrade(t, trilha);
            // The level comes from the store too, so a stale copy never sells a level twice.
            int armazenado = PlayerPrefs.GetInt(chave);
            // The stored level is kept even if nothing is bought after it, so the label and bar
            // below show the stored state. The rule is then tested again, as the new level may
            // already be the last.
            if (armazenado != nivel) nivel = armazenado;
            if (GarageRules.CanBuyLevel(nivel, maximo, precos.Length))
            {
                // The price is indexed by the level before the purchase, and the field rises only
                // after Comprar succeeds, so a refused purchase leaves the level as it was.
                if (GarageRules.Comprar(precos[nivel], (chave, nivel + 1)))
                {
                    nivel += 1;
                    // The total is read back from the store after the payment rather than computed
                    // here; with no menu or no label this is skipped.
                    if (Menu._menu?._dinheiroTotalText is Text d) d.text = PlayerPrefs.GetInt(SaveKeys.Dinheiro).ToString("c2", SystemLanguage.Culture);
                }
                else if (Menu._menu?._mensagemComprarDinheiro is GameObject aviso)
                {
                    aviso.SetActive(true);
                    EventSystem.Current?.SelectFirstButtonUnder(aviso);
                }
            }
        }
        // The label shows the price of the next level, or Completo once the level falls outside
        // the price list.
        if (rotulo is not null)
            rotulo.text = nivel >= 0 && nivel < precos.Length ? precos[nivel].ToString("c2", SystemLanguage.Culture) : Completo;
        if (barra is not null) barra.SetValueWithoutNotify(nivel);
        MestredoTuning();
    }

    public void MestredoTuning()
    {
        Text?[] ordem = [_amortecedorPreçoText, _atritoPreçoText, _freioPreçoText, _molaPreçoText, _motorPreçoText, _quintaRodaPreçoText, _velocidadePreçoText, _fixadorCargaPrecoText];
        // Compares texts, so the word written by Trilha and the one tested here must stay the same
        // constant. A missing label gives null, which differs from Completo and blocks the
        // achievement.
        foreach (var t in ordem)
            if (t?.text != Completo) return;
        // Reached again on every refresh while all the tracks are complete, not just on the
        // purchase that completes the last one.
        PlayServices.UnlockAchievment(FerrovaneServices.achievement_mestre_do_tuning);
    }
}
