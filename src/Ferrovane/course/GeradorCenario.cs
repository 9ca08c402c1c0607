using Ferrovane.Platform.Scene;

namespace Ferrovane.Course;

/// <summary>Builds a stage's course from its recipe of road blocks, then places the backdrop and the pickups.</summary>
public sealed class GeradorCenario : Component
{
    public List<object> _bloco = [];
    public bool _pegar_ID_Menu = true;
    public int _valorSubtrair = 2;
    public List<string> _seed = [];
    public int _seedID;
    public List<GameObject> _percursoGerado = [];
    public Transform? _encaixeA;
    public Transform? _encaixeB;
    public GameObject? _blocoMaisAlto;
    public GameObject? _blocoMaisBaixo;
    public int _quantidadeMoeda;
    public Template? _moeda;
    public int _quantidadeGalao;
    public int _intervaloGalao = 100;
    public Template? _galao;
}
