using Veltrane.Engine.Rendering;

namespace Veltrane.Wallpaper.Look;

// The twelve predefined palettes and the cycle through them.
public sealed partial class AppManager
{
    /// <summary>Six opaque RRGGBB face colours a row, in the order front, back, left, right, top, down.</summary>
    internal static readonly string[][] PalettesDATA =
    {
        new[] { "4DB0FF", "0057B9", "FF0039", "0071FF", "53FF00", "FFD400" },
        new[] { "F0F0F0", "FF0000", "0000FF", "00FF00", "FF0000", "0000FF" },
        new[] { "0BE2E2", "167589", "1A5FD4", "E9FF84", "643DE7", "EC2618" },
        new[] { "FF4600", "009DFF", "00DCFF", "FF1800", "0028FF", "00D1FF" },
        new[] { "E59725", "77E031", "FFEF9C", "FF2E0E", "32CDDB", "1D4793" },
        new[] { "5AC391", "4F2E42", "90BED1", "A8FFF4", "EDBC74", "A660C0" },
        new[] { "66CBDD", "34816B", "E1372A", "4B6F9E", "3EC8B3", "C1B54C" },
        new[] { "3B81E9", "EC542F", "53FA8C", "D64B72", "17DABE", "2758A8" },
        new[] { "FF8DAA", "171B85", "3AB36E", "B34CC1", "1D7F8A", "AFBFFF" },
        new[] { "682687", "FC896A", "95FE58", "14AE14", "4027A6", "36F2AD" },
        new[] { "A94938", "4D2D82", "2BB0B4", "0B2D90", "F52D3F", "0437EC" },
        new[] { "00C4FF", "CC2A65", "DEFF00", "0EB400", "0695CC", "A67E4A" },
    };

    /// <summary>Applies palette <paramref name="pc"/>; a number outside the table gives transparent black on every face.</summary>
    public void SetPredefinedColors(int pc)
    {
        Span<Color> faces = stackalloc Color[6];
        if (pc >= 0 && pc < PalettesDATA.Length)
        {
            var row = PalettesDATA[pc];
            for (var i = 0; i < faces.Length; i++)
                faces[i] = ToColor(HexToInt(row[i])).ToColor();
        }
        else
        {
            faces.Fill(new Color(0, 0, 0, 0));
        }
        SetMaterialColor(faces[0], faces[1], faces[2], faces[3], faces[4], faces[5]);
    }

    /// <summary>The next palette of the cycle <c>stC</c> … <c>endC</c>, wrapping to <c>stC</c>.</summary>
    public void NextColor()
    {
        actC++;
        if (actC > endC) actC = stC;
        SetPredefinedColors(actC);
    }
}
