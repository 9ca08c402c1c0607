using Ferrovane.Platform.Audio;
using Ferrovane.Platform.Scene;
using Ferrovane.Platform.UI;

namespace Ferrovane.UI;

/// <summary>The menu and pause controller.</summary>
public sealed class Menu : Component
{
    public static Menu? _menu;

    public AudioMixer _MasterMixer = AudioMixer.Main;
    public List<Button> _btnConfigCarga = [];

    public override void Awake() => _menu = this;

    public override void Start() => _menu = this;
}
