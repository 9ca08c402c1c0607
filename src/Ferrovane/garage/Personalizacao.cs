using Ferrovane.Content;
using Ferrovane.Game;
using Ferrovane.Platform.App;
using Ferrovane.Platform.Render;
using Ferrovane.Platform.Scene;
using Ferrovane.Platform.Storage;
using Ferrovane.Platform.UI;
using Ferrovane.Services;
using Ferrovane.UI;

namespace Ferrovane.Garage;

/// <summary>A paint job: a plain colour, or (sticker not 0) a white body with that sticker picture.</summary>
public readonly record struct TipoPintura(Color _cor, int _adesivoID);

/// <summary>
/// The paint shop: one button per paint job of the truck on display, each locked until bought.
/// Choosing a paint previews it on the truck; an owned one becomes the truck's paint at once.
/// </summary>
public sealed class Personalizacao : Component
{
    public static Personalizacao? _personalizacao;

    public Text? _valorText;
    public Button? _btnComprar;
    public GameObject? _mensagemComprarDinheiro;
    public List<TipoPintura> _pinturas = [];
    public List<int> _valorPintura = [];
    public int _pinturaID;
    public int _adesivoID;
    public List<Button> _btn = [];

    public const string Cadeado = "cadeadoPersonalizacaoImage";

    private static string Caminhao => GameManager._gameManager?._caminhaoName ?? "";

    /// <summary>The shipped paint list, so a truck on a course can paint itself without the shop.</summary>
    public static List<TipoPintura> Padrao() => [.. Garagem.Current.Pinturas.Select(p => new TipoPintura(p.Cor, p.Adesivo))];

    public override void Awake()
    {
        _personalizacao = this;
        _mensagemComprarDinheiro?.SetActive(false);
        _pinturaID = PlayerPrefs.GetInt(SaveKeys.PaintChosen(Caminhao));
    }

    /// <summary>Name of a paint button's swatch child, which shows the paint in the displayed truck's own colours.</summary>
    public const string Amostra = "Amostra";

    public override void Start()
    {
        var truck = CoresAdesivos._coresAdesivos is { IsDestroyed: false } c ? c : null;
        int quantidade = truck?._quantidade ?? _btn.Count;
        for (int n = 0; n < _btn.Count; n++)
        {
            _btn[n].GameObject.SetActive(n < quantidade);
            if (truck is not null && _btn[n].Transform.Find(Amostra)?.GameObject.GetComponent<Image>() is Image img) Amostrar(img, n, truck);
        }
        QuemFoiComprado();
    }

    private void Amostrar(Image img, int n, CoresAdesivos truck)
    {
        if (n == 0 || n >= _pinturas.Count)
        {
            img.Color = truck._corPadrão;
            img.Texture = null;
            return;
        }
        var p = _pinturas[n];
        bool adesivo = p._adesivoID != 0 && p._adesivoID < truck._adesivo.Count;
        img.Color = adesivo ? Color.White : p._cor;
        img.Texture = adesivo ? truck._adesivo[p._adesivoID] : null;
    }

    public void QuemFoiComprado()
    {
        string t = Caminhao;
        PlayerPrefs.SetInt(SaveKeys.PaintBought(t, 0), 1);
        for (int n = 0; n < _btn.Count; n++)
        {
            var cadeado = _btn[n].Transform.Find(Cadeado);
            if (PlayerPrefs.GetInt(SaveKeys.PaintBought(t, n)) == 1)
            {
                cadeado?.GameObject.SetActive(false);
                PlayServices.PostEvents(1, GarageRules.PaintEventName(n));
            }
            else
            {
                cadeado?.GameObject.SetActive(true);
            }
        }
    }

    public void SetPintura(int _ID)
    {
        if (_ID < 0 || _ID >= Math.Max(_valorPintura.Count, 1)) return;
        _pinturaID = _ID;
        CoresAdesivos._coresAdesivos?.Pintar(_ID);
        string t = Caminhao;
        if (PlayerPrefs.GetInt(SaveKeys.PaintBought(t, _ID)) == 1)
        {
            PlayerPrefs.SetInt(SaveKeys.PaintChosen(t), _ID);
            if (CoresAdesivos._coresAdesivos is { } c) c._pinturaID = _ID;
            _btnComprar?.GameObject.SetActive(false);
            _valorText?.GameObject.SetActive(false);
        }
        else
        {
            _btnComprar?.GameObject.SetActive(true);
            if (_valorText is not null)
            {
                _valorText.GameObject.SetActive(true);
                _valorText.text = _valorPintura[_ID].ToString("C", SystemLanguage.Culture);
            }
        }
        _mensagemComprarDinheiro?.SetActive(false);
    }

    public void ComprarCor()
    {
        int n = _pinturaID;
        if (n < 0 || n >= _valorPintura.Count) return;
        string t = Caminhao;
        if (PlayerPrefs.GetInt(SaveKeys.PaintBought(t, n)) == 1) return; // owned already: nothing to pay
        if (!GarageRules.Comprar(_valorPintura[n], (SaveKeys.PaintBought(t, n), 1), (SaveKeys.PaintChosen(t), n)))
        {
            _mensagemComprarDinheiro?.SetActive(true);
            if (_mensagemComprarDinheiro is not null) EventSystem.Current?.SelectFirstButtonUnder(_mensagemComprarDinheiro);
            return;
        }
        if (CoresAdesivos._coresAdesivos is { } c) c._pinturaID = n;
        if (Menu._menu?._dinheiroTotalText is Text d) d.text = PlayerPrefs.GetInt(SaveKeys.Dinheiro).ToString("c2", SystemLanguage.Culture);
        for (int k = 0; k < _btn.Count; k++)
            _btn[k].Transform.Find(Cadeado)?.GameObject.SetActive(PlayerPrefs.GetInt(SaveKeys.PaintBought(t, k)) != 1);
        _btnComprar?.GameObject.SetActive(false);
        _valorText?.GameObject.SetActive(false);
        // The buy button is gone; the paint's own button keeps the gamepad's selection.
        if (n < _btn.Count) EventSystem.Current?.SetSelectedGameObject(_btn[n].GameObject);
    }

    public void FecharAviso() => _mensagemComprarDinheiro?.SetActive(false);
}

/// <summary>
/// The paint applier on a truck model: sets its body material to the truck's saved paint when the
/// model starts, in the garage and on a course, and paints previews for the shop.
/// </summary>
public sealed class CoresAdesivos : Component
{
    public static CoresAdesivos? _coresAdesivos;

    public Material? _pintura;
    public int _quantidade;
    public Color _corPadrão;
    public Color _cor;
    public int _pinturaID;
    public IReadOnlyList<Texture2D?> _adesivo = [];
    public int _adesivoID;

    private static List<TipoPintura>? _padrao;

    public override void Start()
    {
        _coresAdesivos = this;
        _pinturaID = PlayerPrefs.GetInt(SaveKeys.PaintChosen(GameManager._gameManager?._caminhaoName ?? ""));
        Pintar(_pinturaID);
    }

    /// <summary>Paints the body with paint <paramref name="n"/>: 0 the default colour, a sticker on white, or a colour.</summary>
    public void Pintar(int n)
    {
        if (_pintura is null) return;
        var lista = Personalizacao._personalizacao is { IsDestroyed: false, _pinturas.Count: > 0 } p ? p._pinturas : (_padrao ??= Personalizacao.Padrao());
        if (n <= 0 || n >= lista.Count)
        {
            // A stored number past the list (an older save) shows the default colour.
            _pintura.MainTexture = null;
            _pintura.Color = _corPadrão;
            return;
        }
        var tipo = lista[n];
        if (tipo._adesivoID != 0 && tipo._adesivoID < _adesivo.Count)
        {
            _pintura.Color = Color.White;
            _pintura.MainTexture = _adesivo[tipo._adesivoID];
        }
        else
        {
            _pintura.Color = tipo._cor;
            _pintura.MainTexture = null;
        }
    }
}
