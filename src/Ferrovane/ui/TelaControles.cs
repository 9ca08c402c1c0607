using Ferrovane.Platform.Input;
using Ferrovane.Platform.Render;
using Ferrovane.Platform.Scene;
using Ferrovane.Platform.UI;

namespace Ferrovane.UI;

/// <summary>
/// The Controls screen of the settings panel: one row per action with its key and pad button.
/// Choosing a cell waits for the next key (or pad button) and binds it; the action that had it is
/// named in the status line and its cell lit. Esc, a click or six seconds without a press cancel.
/// While it waits, nothing else in the game reads the keys, so the press binds and does nothing else.
/// </summary>
public sealed class TelaControles : Component
{
    public static TelaControles? _telaControles;

    /// <summary>Per action, in <see cref="Controls.Actions"/> order: its key cell and its pad cell.</summary>
    public List<Button> _teclas = [];
    public List<Button> _botoes = [];
    public List<Text> _nomes = [];
    public Text? _estado;
    public Text? _titulo, _cabecalhoAcao, _cabecalhoTeclado, _cabecalhoControle;
    public Button? _restaurar, _voltar;
    public GameObject? _tela;
    public GameObject? _configuracao;

    public const float Espera = 6f;

    public static readonly Color Celula = new(0.18f, 0.24f, 0.34f);
    public static readonly Color Esperando = new(0.85f, 0.5f, 0.1f);
    public static readonly Color Deslocado = new(0.62f, 0.42f, 0.08f);

    private int _acao = -1;
    private bool _doControle;
    private float _desde;
    private long _quadroInicio;
    private Button? _deslocado;

    public bool Aguardando => _acao >= 0;

    public override void Awake() => _telaControles = this;

    public override void Start()
    {
        _telaControles = this;
        for (int i = 0; i < _teclas.Count; i++)
        {
            int k = i;
            _teclas[i].onClick.AddListener(() => Escolher(k, controle: false));
            _botoes[i].onClick.AddListener(() => Escolher(k, controle: true));
        }
        _restaurar?.onClick.AddListener(Restaurar);
        _voltar?.onClick.AddListener(Fechar);
        Atualizar();
    }

    public override void OnDisable() => Cancelar(null);

    // A scene change while it waits must not leave the game deaf.
    public override void OnDestroy()
    {
        if (_acao >= 0) Input.Blocked = false;
        _acao = -1;
    }

    /// <summary>Opens the screen from the settings panel.</summary>
    public void Abrir()
    {
        _configuracao?.SetActive(false);
        _tela?.SetActive(true);
        if (_estado is not null) _estado.text = "";
        _deslocado = null;
        Atualizar();
        if (_teclas.Count > 0) EventSystem.Current?.SetSelectedGameObject(_teclas[0].GameObject);
    }

    /// <summary>Back to the settings panel.</summary>
    public void Fechar()
    {
        Cancelar(null);
        _tela?.SetActive(false);
        if (_configuracao is not null)
        {
            _configuracao.SetActive(true);
            EventSystem.Current?.SelectFirstButtonUnder(_configuracao);
        }
    }

    public void Escolher(int acao, bool controle)
    {
        if (acao < 0 || acao >= Controls.Actions.Count) return;
        var tx = TextosControles.DoJogador;
        _acao = acao;
        _doControle = controle;
        _desde = 0f;
        _quadroInicio = Runtime.Current?.Clock.FrameCount ?? 0;
        Input.Blocked = true;
        string nome = tx.NomeAcao(Controls.Actions[acao].Id);
        if (_estado is not null) _estado.text = string.Format(controle ? tx.EsperaBotao : tx.EsperaTecla, nome);
        Atualizar();
    }

    public void Restaurar()
    {
        Cancelar(null);
        Controls.RestoreDefaults();
        _deslocado = null;
        if (_estado is not null) _estado.text = TextosControles.DoJogador.Restaurado;
        Atualizar();
    }

    public override void Update()
    {
        if (_acao < 0) return;
        // The press or click that chose the cell is not the binding.
        if ((Runtime.Current?.Clock.FrameCount ?? 0) <= _quadroInicio) return;
        _desde += Time.UnscaledDeltaTime;
        var tx = TextosControles.DoJogador;
        var tecla = Input.FirstKeyDown();
        // The press is the answer to the wait, and nothing else: Esc cancels here without also
        // backing out of the screen, a key taken does not also do its old job this frame.
        if (tecla != Key.None) Input.ConsumeKey(tecla);
        if (tecla == Key.Escape || Input.AnyMouseButtonDown || _desde > Espera)
        {
            Cancelar(tx.Cancelado);
            return;
        }
        var id = Controls.Actions[_acao].Id;
        if (_doControle)
        {
            if (Input.FirstGamepadButtonDown() is not GamepadButton b || Controls.ReservedButtons.Contains(b)) return;
            var r = Controls.BindButton(id, b);
            Concluir(id, r, tx.NomeBotao(b), o => tx.NomeBotao(Controls.ButtonOf(o)), _botoes);
        }
        else
        {
            if (tecla == Key.None || Controls.Reserved.Contains(tecla)) return;
            var r = Controls.BindKey(id, tecla);
            Concluir(id, r, tx.NomeTecla(tecla), o => tx.NomeTecla(Controls.KeyOf(o)), _teclas);
        }
    }

    private void Concluir(string id, RebindResult r, string nome, Func<string, string> novoDoOutro, List<Button> celulas)
    {
        var tx = TextosControles.DoJogador;
        int linha = _acao;
        _acao = -1;
        Input.Blocked = false;
        _deslocado = null;
        if (_estado is not null)
        {
            if (r.Displaced is { } outro)
            {
                string o = tx.NomeAcao(outro);
                _estado.text = r.Moved ? tx.Movido(nome, o, novoDoOutro(outro)) : tx.Liberado(nome, o);
                int i = IndiceDe(outro);
                if (i >= 0) _deslocado = celulas[i];
            }
            else _estado.text = tx.Pronto(tx.NomeAcao(id));
        }
        Atualizar();
        EventSystem.Current?.SetSelectedGameObject(celulas[linha].GameObject);
    }

    private void Cancelar(string? texto)
    {
        if (_acao < 0) return;
        int linha = _acao;
        bool controle = _doControle;
        _acao = -1;
        Input.Blocked = false;
        if (texto is not null && _estado is not null) _estado.text = texto;
        Atualizar();
        var celulas = controle ? _botoes : _teclas;
        if (linha < celulas.Count && _tela is { ActiveInHierarchy: true }) EventSystem.Current?.SetSelectedGameObject(celulas[linha].GameObject);
    }

    private static int IndiceDe(string id)
    {
        for (int i = 0; i < Controls.Actions.Count; i++) if (Controls.Actions[i].Id == id) return i;
        return -1;
    }

    /// <summary>Writes every label from the current bindings and language.</summary>
    public void Atualizar()
    {
        var tx = TextosControles.DoJogador;
        if (_titulo is not null) _titulo.text = tx.Titulo;
        if (_cabecalhoAcao is not null) _cabecalhoAcao.text = tx.Acao;
        if (_cabecalhoTeclado is not null) _cabecalhoTeclado.text = tx.Teclado;
        if (_cabecalhoControle is not null) _cabecalhoControle.text = tx.Controle;
        Rotulo(_restaurar, tx.Restaurar);
        Rotulo(_voltar, tx.Voltar);
        for (int i = 0; i < Controls.Actions.Count && i < _teclas.Count; i++)
        {
            var id = Controls.Actions[i].Id;
            if (i < _nomes.Count) _nomes[i].text = tx.NomeAcao(id);
            bool esperaTecla = _acao == i && !_doControle, esperaBotao = _acao == i && _doControle;
            Rotulo(_teclas[i], esperaTecla ? "…" : tx.NomeTecla(Controls.KeyOf(id)));
            Rotulo(_botoes[i], esperaBotao ? "…" : tx.NomeBotao(Controls.ButtonOf(id)));
            Pintar(_teclas[i], esperaTecla ? Esperando : _teclas[i] == _deslocado ? Deslocado : Celula);
            Pintar(_botoes[i], esperaBotao ? Esperando : _botoes[i] == _deslocado ? Deslocado : Celula);
        }
    }

    private static void Rotulo(Button? b, string texto)
    {
        if (b?.GameObject.GetComponentInChildren<Text>(true) is Text t) t.text = texto;
    }

    private static void Pintar(Button b, Color c)
    {
        if (b.TargetGraphic is Image img) img.Color = c;
    }
}
