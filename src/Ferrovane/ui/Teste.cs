using System.Globalization;
using Ferrovane.Platform.App;
using Ferrovane.Platform.Scene;

namespace Ferrovane.UI;

/// <summary>A development check that the digit strings of the scene read back as digits.</summary>
public sealed class Teste : Component
{
    public string _sorting = "";
    public int _valores;

    public override void Start()
    {
        foreach (char c in _sorting)
        {
            // A character that is no digit is skipped rather than read as garbage.
            if (!char.IsAsciiDigit(c)) continue;
            _valores = c - '0';
            Log.Debug(_valores.ToString(CultureInfo.InvariantCulture));
        }
    }
}
