/*
 * Turns a comma-separated recipe into a chain of road blocks and strings fuel cans and money along
 * it. Start picks the recipe and has CoursePlacement parse it, then MontarBlocos joins the blocks
 * and fills _percursoGerado, _blocoMaisAlto and _blocoMaisBaixo. Only then can Start place the
 * backdrop and pickups, since both are measured from the finished chain. Bad data is logged and
 * shortens the course instead of throwing.
 */
using System.Numerics;
using Ferrovane.Game;
using Ferrovane.Platform.App;
using Ferrovane.Platform.Scene;

namespace Ferrovane.Course;

/// <summary>
/// One entry of the generator's block list: the course's first block is an object already in the
/// scene, every other entry is a template to copy.
/// </summary>
public sealed class Bloco
{
    /// <summary>
    /// Read only from entry 0 of the list; later entries are read through Modelo, so each
    /// conversion below fills just one of the two.
    /// </summary>
    public GameObject? Objeto { get; init; }
    public Template? Modelo { get; init; }

    public static implicit operator Bloco(GameObject objeto) => new() { Objeto = objeto };
    public static implicit operator Bloco(Template modelo) => new() { Modelo = modelo };

    public override string ToString() => Objeto?.Name ?? Modelo?.Name ?? "(empty)";
}

/// <summary>Builds a stage's course from its recipe of road blocks, then places the backdrop and the pickups.</summary>
public sealed class GeradorCenario : Component
{
    public List<Bloco> _bloco = [];
    public bool _pegar_ID_Menu = true;
    /// <summary>
    /// Offset from stage id to index in _seed: with 2, stage 5 uses recipe 3.
    /// </summary>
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
    /// <summary>
    /// Before Start, the course length is divided by this plus one to get the stretch that holds
    /// cans; afterwards it holds the number of cans worked out.
    /// </summary>
    public int _quantidadeGalao;
    public int _intervaloGalao = 100;
    public Template? _galao;

    public override void Start()
    {
        // Without a game manager (a course opened on its own) the generator's own index stands.
        var gm = GameManager._gameManager;
        _seedID = CoursePlacement.RecipeIndex(_pegar_ID_Menu && gm is not null, gm?._cenarioID ?? 0, _valorSubtrair, _seedID);
        string? receita = _seedID >= 0 && _seedID < _seed.Count ? _seed[_seedID] : null;
        if (receita is null)
            Log.Error($"course: no recipe {_seedID} (this course has {_seed.Count}); only the first block is built");

        Recipe recipe;
        // A missing recipe, already logged, is parsed as "0", which yields block 0 alone and no
        // second error.
        if (!CoursePlacement.TryParseRecipe(receita ?? "0", _bloco.Count, out recipe, out string erro))
        {
            // With five blocks in the list, "0,2,9,1" fails at entry 2 and still builds blocks 0
            // and 2.
            recipe = CoursePlacement.ValidPrefix(receita, _bloco.Count);
            Log.Error($"course: recipe {_seedID} \"{receita}\": {erro}; built up to entry {recipe.Blocks.Count - 1}");
        }

        MontarBlocos(recipe);
        // Empty only when the scene's first block is missing; a chain cut short later still gets
        // its backdrop and pickups.
        if (_percursoGerado.Count == 0) return;

        var first = _percursoGerado[0].Transform.Position;
        var last = _percursoGerado[^1].Transform.Position;
        float d = CoursePlacement.CourseLength(first, last);

        if (GameObject.FindWithTag("Paisagem") is GameObject paisagem && _blocoMaisBaixo is not null)
            paisagem.Transform.Position = CoursePlacement.LandscapePosition(paisagem.Transform.Position, first, last, _blocoMaisBaixo.Transform.Position.Y);

        float zg = Transform.Position.Z;
        // For D = 1000, a quantity of 1 and an interval of 100, the stretch is 500 and holds 5
        // cans, 100 apart.
        var galoes = CoursePlacement.FuelCans(d, _quantidadeGalao, _intervaloGalao, zg);
        _quantidadeGalao = galoes.Count;
        if (_galao is not null)
            foreach (var p in galoes) Instantiate(_galao, p, Quaternion.Identity, Transform);
        else if (galoes.Count > 0) Log.Warn("course: fuel cans wanted but no fuel-can template set");

        var moedas = CoursePlacement.MoneyBags(d, _quantidadeMoeda, zg);
        if (_moeda is not null)
            foreach (var p in moedas) Instantiate(_moeda, p, Quaternion.Identity, Transform);
        else if (moedas.Count > 0) Log.Warn("course: money wanted but no money template set");
    }

    private void MontarBlocos(Recipe recipe)
    {
        _percursoGerado = new List<GameObject>(recipe.Blocks.Count);
        var primeiro = _bloco.Count > 0 ? _bloco[0].Objeto : null;
        if (primeiro is null)
        {
            Log.Error("course: the first block (entry 0 of the block list) is not an object of the scene; no course built");
            return;
        }
        primeiro.Transform.SetParent(Transform, true);
        _percursoGerado.Add(primeiro);
        _blocoMaisAlto = _blocoMaisBaixo = primeiro;

        for (int k = 1; k < recipe.Blocks.Count; k++)
        {
            // The parser keeps i within 1 to _bloco.Count − 1, and the loop returns at its first
            // failure, so both lookups stay in range.
            int i = recipe.Blocks[k];
            var anterior = _percursoGerado[k - 1];
            if (_bloco[i].Modelo is not Template modelo)
            {
                Log.Error($"course: block {i} of the list is not a template; course ends after block {k - 1}");
                return;
            }
            // Copied at the origin, unrotated, so SnapInicio's position is its offset from the
            // block. If that is Z −50 and the previous SnapFim is at Z 200, the block goes to Z
            // 250.
            var bloco = Instantiate(modelo, Vector3.Zero, Quaternion.Identity);
            _encaixeA = bloco.Transform.Find("SnapInicio");
            _encaixeB = anterior.Transform.Find("SnapFim");
            if (_encaixeA is null || _encaixeB is null)
            {
                Log.Error($"course: block {(_encaixeA is null ? bloco.Name + " has no SnapInicio" : anterior.Name + " has no SnapFim")}; course ends after block {k - 1}");
                // The copy is not in _percursoGerado yet, so it is removed here to leave no stray
                // block at the origin.
                Destroy(bloco);
                return;
            }
            bloco.Transform.Position = CoursePlacement.BlockPosition(_encaixeB.Position, _encaixeA.Position);
            bloco.Transform.SetParent(Transform, true);
            bloco.SetActive(true);
            _percursoGerado.Add(bloco);

            float y = bloco.Transform.Position.Y;
            // Strict comparisons keep the earlier block on a tie.
            if (y > _blocoMaisAlto.Transform.Position.Y) _blocoMaisAlto = bloco;
            if (y < _blocoMaisBaixo.Transform.Position.Y) _blocoMaisBaixo = bloco;
        }
    }
}
