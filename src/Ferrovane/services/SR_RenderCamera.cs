using Ferrovane.Platform.App;
using Ferrovane.Platform.Input;
using Ferrovane.Platform.Render;
using Ferrovane.Platform.Scene;

namespace Ferrovane.Services;

/// <summary>
/// A development aid on a camera with a render target: the capture key (F9 unless rebound) saves that camera's picture as
/// 0.png, 1.png, … in the "Backgrounds" folder of the data folder (used for making backdrop pictures).
/// A missing folder or a file that cannot be written loses that capture and keeps the number.
/// </summary>
public sealed class SR_RenderCamera : Component
{
    public const string Pasta = "Backgrounds";

    public int FileCounter;

    /// <summary>Whether the capture was asked for in this frame: the key's press, not its hold. The one place the key is read.</summary>
    public static bool CapturaPedida() => Input.GetButtonDown("Captura");

    public override void LateUpdate()
    {
        if (CapturaPedida()) CamCapture();
    }

    /// <summary>One capture into the next numbered file.</summary>
    public void CamCapture()
    {
        var camera = GetComponent<Camera>();
        if (camera is null) return;
        string caminho = DataFolder.Current + "/" + Pasta + "/" + FileCounter.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".png";
        if (RenderCapture.Capture(camera, caminho)) FileCounter++;
    }
}
