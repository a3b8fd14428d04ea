using System.Text;
using System.Text.RegularExpressions;

namespace Broadside.Desktop.Rendering;

/// <summary>Reads the GLSL beside the executable, with a version line, variant defines and one level of includes.</summary>
internal static partial class ShaderSource
{
    [GeneratedRegex("^\\s*#include\\s+\"([^\"]+)\"\\s*$", RegexOptions.Multiline)]
    private static partial Regex IncludeLine();

    public static string Directory
    {
        get
        {
            string here = Path.Combine(AppContext.BaseDirectory, "Shaders");
            if (System.IO.Directory.Exists(here)) return here;
            // A host that loads the game's assembly from elsewhere (tests, tools) finds them beside it.
            return Path.Combine(Path.GetDirectoryName(typeof(ShaderSource).Assembly.Location) ?? ".", "Shaders");
        }
    }

    public static string Load(string file, params string[] defines)
    {
        var sb = new StringBuilder("#version 330\n");
        foreach (var d in defines) sb.Append("#define ").Append(d).Append('\n');
        sb.Append(Expand(file, new HashSet<string>()));
        return sb.ToString();
    }

    static string Expand(string file, HashSet<string> seen)
    {
        string path = Path.Combine(Directory, file);
        if (!File.Exists(path)) throw new FileNotFoundException($"The shader '{file}' is missing from {Directory}.", path);
        if (!seen.Add(file)) return ""; // included once, as a header guard would
        return IncludeLine().Replace(File.ReadAllText(path), m => Expand(m.Groups[1].Value, seen));
    }
}
