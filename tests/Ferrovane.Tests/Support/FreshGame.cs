using Ferrovane.Game;
using Ferrovane.Platform.Input;
using Ferrovane.Platform.Scene;
using Ferrovane.Platform.Storage;
using Ferrovane.Trailer;
using Ferrovane.UI;
using Ferrovane.Vehicle;

namespace Ferrovane.Tests.Support;

/// <summary>
/// The game's singletons and class-wide flags outlive their scenes by design; a test that builds
/// game scenes starts from none of them, with saved progress in memory.
/// </summary>
public static class FreshGame
{
    public static void Reset()
    {
        PlayerPrefs.Store = null;
        PlayerPrefs.DeleteAll();
        GameManager._gameManager = null;
        GameManager._acelerou = false;
        Truck._truck = null;
        Reboque._reboque = null;
        Reboque._engatado = false;
        Reboque._engatadoBitrem = false;
        ReboqueBitrem._reboqueBitrem = null;
        ReboqueBitrem._engatado = false;
        GuiaEngate._guiaEngate = null;
        Menu._menu = null;
        UIManager._uiManager = null;
        Comandos._comandos = null;
        CameraPosition._cameraPosition = null;
        Idioma._idioma = null;
        SomMotor._somMotorClasse = null;
        Time.TimeScale = 1f;
        Input.SetSimulatedKey(Key.Space, false);
    }
}
