/*
 * Runs once, in Start, to build the rig from the choices held by GameManager. The mode first
 * decides the cargo id lists, then the truck is spawned, then one of three trailer layouts:
 * B-double, giant or single. Soltar finds the ground under a marker and creates the object there;
 * Carregar then copies a cargo list into the new trailer's slots and has it spawn the load. The
 * lists must therefore be final before any trailer is loaded.
 */
using System.Numerics;
using Ferrovane.Platform.App;
using Ferrovane.Platform.Physics;
using Ferrovane.Platform.Scene;
using Ferrovane.Trailer;

namespace Ferrovane.Game;

/// <summary>
/// Puts the chosen vehicle on the road when a course starts: the truck at its marker, then the
/// trailer or trailers of the stage's trailer kind, each loaded with the configuration's cargo.
/// </summary>
public sealed class InstanciarCaminhao : Component
{
    public List<Template> Caminhao = [];
    public int idCaminhao;
    public Transform? _instanciadorTruck;
    public bool _ehBitrem;
    public bool _ehGiganate;
    public List<Template> _semiReboque = [];
    public int idSemireboque;
    public Transform? _instanciadorSemiReboque_01;
    public GameObject? _instanciaSemiReboque;
    public List<int> _cargaID_01 = [];
    public List<Template> _biTrem = [];
    public int idBitrem;
    public Transform? _instanciadorSemiReboque_02;
    public GameObject? _instanciaBitrem;
    public List<int> _cargaID_02 = [];
    public List<Template> _carretaGigante = [];
    public int idCarretaGigante;
    public Transform? _instanciadorCarretaGigante;
    public GameObject? _instanciaGigante;
    public List<int> _cargaID_03 = [];

    public override void Start()
    {
        // With no game manager the defaults give a single trailer, mode 0 and truck 0.
        var gm = GameManager._gameManager;
        _ehBitrem = gm?._modoBitrem ?? false;
        _ehGiganate = gm?._modoLongo ?? false;
        int modo = gm?._modo ?? 0;

        // Modes without a case, 0 and 1 among them, keep the cargo lists already set on the
        // component.
        switch (modo)
        {
            case 2 or 3:
                _cargaID_01 = [6];
                _cargaID_02 = [6];
                break;
            case 4 or 5:
                // GravadorReplay seeds GameRandom for each run, so the number and order of these
                // draws are part of what a playback must repeat. Three entries in the first list
                // and two in the second make five draws, alternating between the lists and ending
                // on the first. Entries of a longer second list keep their values.
                for (int i = 0; i < _cargaID_01.Count; i++)
                {
                    _cargaID_01[i] = GameRandom.Range(3, 5);
                    if (i < _cargaID_02.Count) _cargaID_02[i] = GameRandom.Range(3, 5);
                }
                break;
            case 6:
                _cargaID_03 = [7];
                break;
        }

        idCaminhao = gm?._caminhaoID ?? 0;
        if (Caminhao.Count > 0 && (idCaminhao < 0 || idCaminhao >= Caminhao.Count))
        {
            // A course without a truck can only time out; the first truck stands in.
            Log.Warn($"no truck template {idCaminhao} in this course (0 to {Caminhao.Count - 1}); the first truck is used");
            idCaminhao = 0;
        }
        // After the fallback above, this test fails only when the template list is empty.
        if (idCaminhao >= 0 && idCaminhao < Caminhao.Count) Soltar(Caminhao[idCaminhao], _instanciadorTruck);
        else Log.Warn($"no truck template {idCaminhao} in this course");

        // The B-double flag wins if both flags are set. The front trailer comes from _biTrem at
        // marker 01, and the ordinary semi-trailer template serves as the rear one at marker 02. A
        // front trailer that fails to spawn does not stop the rear one.
        if (_ehBitrem)
        {
            _instanciaBitrem = Soltar(Pegar(_biTrem, idBitrem), _instanciadorSemiReboque_01);
            if (_instanciaBitrem is not null) Carregar(_instanciaBitrem, _cargaID_01);
            _instanciaSemiReboque = Soltar(Pegar(_semiReboque, idSemireboque), _instanciadorSemiReboque_02);
            if (_instanciaSemiReboque is null) return;
            if (_instanciaSemiReboque.GetComponent<Reboque>() is Reboque traseiro) traseiro._biTrem = true;
            Carregar(_instanciaSemiReboque, _cargaID_02);
        }
        else if (_ehGiganate)
        {
            _instanciaGigante = Soltar(Pegar(_carretaGigante, idCarretaGigante), _instanciadorCarretaGigante);
            if (_instanciaGigante is null) return;
            if (_instanciaGigante.GetComponent<Reboque>() is Reboque longo)
            {
                longo._biTrem = false;
                longo._gigante = true;
            }
            Carregar(_instanciaGigante, _cargaID_03);
        }
        else
        {
            _instanciaSemiReboque = Soltar(Pegar(_semiReboque, idSemireboque), _instanciadorSemiReboque_01);
            if (_instanciaSemiReboque is null) return;
            // Written explicitly, so the template's own value does not matter here.
            if (_instanciaSemiReboque.GetComponent<Reboque>() is Reboque simples) simples._biTrem = false;
            Carregar(_instanciaSemiReboque, _cargaID_01);
        }
    }

    /// <summary>
    /// A bad index becomes null, which Soltar passes on as no object.
    /// </summary>
    private static Template? Pegar(List<Template> lista, int i) => i >= 0 && i < lista.Count ? lista[i] : null;

    /// <summary>Drops a copy of the template onto the ground under the marker, turned as this object; nothing when the ray misses.</summary>
    private GameObject? Soltar(Template? modelo, Transform? marcador)
    {
        if (modelo is null || marcador is null) return null;
        // Only the marker's X and Z reach the result: a marker 5 m above the road gives the same
        // spot as one at 2 m.
        if (!Physics.Raycast(marcador.Position, -Vector3.UnitY, out var hit)) return null;
        return Instantiate(modelo, hit.point, Transform.Rotation);
    }

    private static void Carregar(GameObject reboque, List<int> lista)
    {
        if (reboque.GetComponent<Reboque>() is not Reboque r) return;
        // Checked before anything is written, so a list that is too long leaves the trailer's
        // slots and count untouched.
        if (r._cargaID.Count < lista.Count)
        {
            Log.Warn($"{reboque.Name}: {lista.Count} cargo slots asked for, {r._cargaID.Count} on the trailer");
            return;
        }
        // A list of [6] on a trailer with four slots sets slot 0 to 6, leaves the other three
        // alone and makes _quantidade 1.
        for (int i = 0; i < lista.Count; i++) r._cargaID[i] = lista[i];
        r._quantidade = lista.Count;
        r.InstanciarCarga();
    }
}
