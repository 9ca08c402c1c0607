using System.Numerics;
using Ferrovane.Game;
using Ferrovane.Platform.App;
using Ferrovane.Platform.Physics;
using Ferrovane.Platform.Scene;
using Ferrovane.Platform.Storage;
using Ferrovane.Platform.UI;
using Ferrovane.Services;
using Ferrovane.UI;

namespace Ferrovane.Garage;

/// <summary>
/// The garage's truck catalogue: shows one truck at a time on the garage floor, steps to the previous
/// or next one, and sells the trucks not yet owned. The truck on display is the game's chosen truck.
/// </summary>
public sealed class InstanciarCaminhaoMenu : Component
{
    public static InstanciarCaminhaoMenu? _instanciarCaminhaoMenu;

    public List<Template> Caminhao = [];
    public int idCaminhao;
    public List<string> _truckName = [];
    public Text? _valorText;
    public List<int> _valor = [];
    public List<int> _comprado = [];
    public GameObject? _botoesVenda;
    public GameObject? _botoesTunagem;
    public GameObject? _botaoMenu;
    public GameObject? _dinheiroInsuficiente;
    public GameObject? _btnNext, _btnPrevious;
    public Text? _nameTruck;
    public GameObject? _truckEscolhido;
    public List<float> _zoom = [];
    public List<Vector3> _cameraPos = [];

    private int Quantidade => Caminhao.Count;

    /// <summary>
    /// Whether the catalogue puts its truck on the floor. A headless stage run leaves the menu in its
    /// first frame and never sees it, so it skips building a whole rig only to throw it away.
    /// </summary>
    public static bool Exibir { get; set; } = true;

    public override void Start()
    {
        _instanciarCaminhaoMenu = this;
        _dinheiroInsuficiente?.SetActive(false);
        while (_comprado.Count < Quantidade) _comprado.Add(0);
        var gm = GameManager._gameManager;
        // A saved index from an older catalogue, or a bad one, shows the first truck.
        int i = gm?._caminhaoID ?? 0;
        if (i < 0 || i >= Quantidade) i = 0;
        idCaminhao = i;
        Mostrar(i);
        Setas(i);
        VerificarCompra();
        if (gm is { _menu: false } && _comprado[i] == 1 && _botoesTunagem is { ActiveSelf: true }) Upgrade._upgrade?.Start();
    }

    private void Mostrar(int i)
    {
        if (GameManager._gameManager is GameManager gm)
        {
            gm._caminhaoID = i;
            gm._caminhaoName = _truckName[i];
        }
        // Where the ray finds no floor the truck stands under the catalogue at the origin's height.
        if (Exibir)
        {
            var ponto = Physics.Raycast(Transform.Position, -Vector3.UnitY, out var hit) ? hit.point : new Vector3(Transform.Position.X, 0f, Transform.Position.Z);
            _truckEscolhido = Instantiate(Caminhao[i], ponto, Transform.Rotation);
        }
        if (_nameTruck is not null) _nameTruck.text = _truckName[i];
        if (UI.Rotate._rotateInstance is { } r)
        {
            if (i < _zoom.Count) r._zoom = _zoom[i];
            if (i < _cameraPos.Count) r._position1 = _cameraPos[i];
        }
    }

    private void Setas(int i)
    {
        _btnPrevious?.SetActive(i > 0);
        _btnNext?.SetActive(i + 1 < Quantidade);
    }

    public void PreviousTruck() => Passo(-1);
    public void NextTruck() => Passo(+1);

    private void Passo(int d)
    {
        int i = idCaminhao + d;
        // The buttons are hidden at the ends; a stray call past them changes nothing.
        if (i < 0 || i >= Quantidade) return;
        if (_truckEscolhido is { IsDestroyed: false } velho)
        {
            // Out of the world at once: the floor ray must not find the old truck's roof (the new one would
            // drop from there), and no wheel may come to rest on a body that goes at the end of the frame.
            velho.SetActive(false);
            Destroy(velho);
        }
        idCaminhao = i;
        Mostrar(i);
        var menu = Menu._menu;
        if (menu?._coreAdesivosUpgrade is { ActiveSelf: true }) Personalizacao._personalizacao?.QuemFoiComprado();
        Setas(i);
        VerificarCompra();
        if (_comprado[i] == 1 && _botoesTunagem is { ActiveSelf: true }) Upgrade._upgrade?.Start();
        menu?._coreAdesivosUpgrade?.SetActive(false);
        menu?._upgrade?.SetActive(false);
    }

    /// <summary>Whether the truck at <paramref name="i"/> is owned, from the store; the first one always is.</summary>
    public static bool Possui(string nome, int i) => i == 0 || SaveKeys.IsOwned(PlayerPrefs.GetInt(SaveKeys.Owned(nome)));

    public void VerificarCompra()
    {
        _dinheiroInsuficiente?.SetActive(false);
        int i = idCaminhao;
        while (_comprado.Count < Quantidade) _comprado.Add(0);
        if (i < 0 || i >= Quantidade) return;
        _comprado[i] = PlayerPrefs.GetInt(SaveKeys.Owned(_truckName[i]));
        _comprado[0] = 1;
        if (_comprado[i] != 0)
        {
            _botaoMenu?.SetActive(true);
            _botoesVenda?.SetActive(false);
            // Back on an owned truck after one for sale, the shops come back too (they were hidden with the sale).
            _botoesTunagem?.SetActive(true);
        }
        else
        {
            _botoesVenda?.SetActive(true);
            _botoesTunagem?.SetActive(false);
            _botaoMenu?.SetActive(false);
            if (_valorText is not null) _valorText.text = _valor[i].ToString("c2", SystemLanguage.Culture);
        }
    }

    public void ComprarCaminhão()
    {
        int i = idCaminhao;
        if (i < 0 || i >= Quantidade) return;
        if (Possui(_truckName[i], i)) return; // already owned: nothing to pay for
        int preco = _valor[i];
        if (!GarageRules.Comprar(preco, (SaveKeys.Owned(_truckName[i]), 1)))
        {
            _dinheiroInsuficiente?.SetActive(true);
            if (_dinheiroInsuficiente is not null) EventSystem.Current?.SelectFirstButtonUnder(_dinheiroInsuficiente);
            return;
        }
        if (Menu._menu?._dinheiroTotalText is Text t) t.text = PlayerPrefs.GetInt(SaveKeys.Dinheiro).ToString("c2", SystemLanguage.Culture);
        _comprado[i] += 1;
        VerificarCompra();
        if (ButtonNavigationButton._buttonNavigationButton?._iniciar is GameObject iniciar) EventSystem.Current?.SetSelectedGameObject(iniciar);
        PlayServices.UnlockAchievment(FerrovaneServices.achievement_apaixonado_por_caminho);
        PlayServices.PostEvents(1, FerrovaneServices.event_caminhes_comprado);
        PlayServices.PostEvents((uint)preco, FerrovaneServices.event_moedas_gastas);
    }

    public void FecharAviso() => _dinheiroInsuficiente?.SetActive(false);
}
