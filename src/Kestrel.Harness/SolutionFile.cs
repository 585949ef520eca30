using System.Globalization;
using System.Text;
using Modules.LevelSpawner;
using Kestrel.Platform.Content;

namespace Kestrel.Harness;

/// <summary>
/// Reads and writes a level's saved solution, the <see cref="LevelSolution"/> asset beside the level
/// ("levels/level_000.solution.json" for "levels/level_000").
/// </summary>
public static class SolutionFile
{
    /// <summary>The saved shots of <paramref name="levelKey"/>, or null when none are saved.</summary>
    /// <exception cref="ContentException">The file does not load or a shot is not "(dx,dy)".</exception>
    public static Shot[]? Read(ContentLoader content, string levelKey)
    {
        string key = LevelSolution.KeyOf(levelKey);
        if (!content.Exists(key)) return null;
        var solution = content.Load<LevelSolution>(key);
        var shots = new Shot[solution.Shots.Count];
        for (int i = 0; i < shots.Length; i++)
        {
            try
            {
                var one = Shot.Parse(solution.Shots[i] ?? "");
                if (one.Length != 1) throw new FormatException($"\"{solution.Shots[i]}\" is not one shot: expected (dx,dy)");
                shots[i] = one[0];
            }
            catch (FormatException e)
            {
                throw new ContentException(ContentLoader.FileOf(key), $"$.Shots[{i}]", e.Message, e);
            }
        }
        return shots;
    }

    /// <summary>
    /// Saves the shots of a solved level under <paramref name="contentRoot"/>; the same solve gives the same
    /// bytes. Leaves a file with the same shots untouched (its tries are those of the search that first found
    /// them; a later search led by them needs fewer), and replaces a changed one whole, so that a reader never
    /// sees half a file. Returns the path written, or null when the level is unsolved or the file is current.
    /// </summary>
    public static string? Write(string contentRoot, SolveResult result)
    {
        if (result.Shots is not { } shots) return null;
        string path = Path.Combine(contentRoot, ContentLoader.FileOf(LevelSolution.KeyOf(result.LevelKey)));
        string text = Format(shots, result.Tries);
        if (File.Exists(path) && SameShots(File.ReadAllText(path), text)) return null;
        string temp = path + ".tmp";
        File.WriteAllText(temp, text, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
        File.Move(temp, path, overwrite: true);
        return path;
    }

    private static bool SameShots(string a, string b)
    {
        int ta = a.IndexOf("\"Tries\"", StringComparison.Ordinal), tb = b.IndexOf("\"Tries\"", StringComparison.Ordinal);
        return ta >= 0 && ta == tb && string.CompareOrdinal(a, 0, b, 0, ta) == 0;
    }

    /// <summary>The file's text: one shot per list entry, in firing order.</summary>
    public static string Format(IReadOnlyList<Shot> shots, int tries)
    {
        var sb = new StringBuilder();
        sb.Append("{\n  \"type\": \"").Append(nameof(LevelSolution)).Append("\",\n  \"Shots\": [");
        for (int i = 0; i < shots.Count; i++) sb.Append(i == 0 ? "" : ", ").Append('"').Append(shots[i].ToString()).Append('"');
        sb.Append("],\n  \"Tries\": ").Append(tries.ToString(CultureInfo.InvariantCulture)).Append("\n}\n");
        return sb.ToString();
    }
}
