using Ferrovane.Platform.Scene;

namespace Ferrovane.Course;

/// <summary>A fuel can: settles on the road, may spin, fills the truck's tank to 100 when the truck touches it.</summary>
public sealed class Combustivel : Component
{
    public bool _ajusteEmTempoExecucao;
    public float _distanciaDoChao = 1f;
    public bool _girar = true;
    public int _speed = 90;
}

/// <summary>A money bag: settles on the road, may spin, adds its value to the stage bonus when the truck touches it.</summary>
public sealed class Dinheiro : Component
{
    public bool _ajusteEmTempoExecucao;
    public float _distanciaDoChao = 1f;
    public bool _girar = true;
    public int _speed = 90;
    public int _valorMoedas = 50;
}
