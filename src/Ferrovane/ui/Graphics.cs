using Ferrovane.Platform.App;
using Ferrovane.Platform.Scene;
using Ferrovane.Platform.Storage;
using Ferrovane.Platform.UI;

namespace Ferrovane.UI;

/// <summary>The settings panel's quality bar: picks the rendering quality level and keeps it across launches.</summary>
public sealed class Graphics : Component
{
    public Slider? _slider;
    public Text? _nameQUality;

    public override void Start()
    {
        _slider?.SetValueWithoutNotify(QualitySettings.GetQualityLevel());
        MostrarNome(_slider is null ? QualitySettings.GetQualityLevel() : (int)_slider.value);
    }

    public void GraphicChange()
    {
        int nivel = _slider is null ? QualitySettings.GetQualityLevel() : (int)_slider.value;
        QualitySettings.SetQualityLevel(nivel, true);
        MostrarNome(nivel);
        PlayerPrefs.SetInt("QualityLevel", QualitySettings.GetQualityLevel());
        Log.Debug(PlayerPrefs.GetInt("QualityLevel").ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private void MostrarNome(int nivel)
    {
        var nomes = QualitySettings.Names;
        // The engine's level names are one language's; the player reads them in theirs.
        if (_nameQUality is not null && nivel >= 0 && nivel < nomes.Length) _nameQUality.text = TextosAvisos.DoJogador().Qualidade(nivel) ?? nomes[nivel];
    }
}
