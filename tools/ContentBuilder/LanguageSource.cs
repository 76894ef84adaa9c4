using Newtonsoft.Json;
using Newtonsoft.Json.Bson;
using Newtonsoft.Json.Linq;

namespace Tessel.Tools.ContentBuilder;

/// <summary>
/// The readable source of the language tables: the languages in order (the first is the base language) and one
/// row per text id with its region and its words in every language:
/// <code>{"languages": ["en", "zh"], "texts": [{"id": 1001, "areaID": 0, "words": {"en": "Victory", "zh": "胜利"}}]}</code>
/// Each language becomes one table, the BSON document the game reads: keys are the ids as decimal text, values
/// the entries {"id", "words", "areaID"}. A missing word, a repeated id, id 0 (which labels use for none) or a
/// language name that is not a language tag is a build error, so a gap is found before a player sees an empty label.
/// </summary>
public static class LanguageSource
{
    /// <summary>The base language's table: the one the game reads before any language is chosen.</summary>
    public const string BaseTable = Tessel.R9.Framework.LanguageData.TablePath;

    /// <summary>The path of a language's table under the built-in resources, where the game looks for it.</summary>
    public static string TablePath(string language) => Tessel.R9.Framework.LanguageData.TablePathOf(language);

    /// <summary>
    /// The tables of <paramref name="sourcePath"/>: the base language's under <see cref="BaseTable"/> and every
    /// language's (the base one's too) under <see cref="TablePath"/>, in the source's order.
    /// </summary>
    public static IReadOnlyList<(string Path, byte[] Bytes)> Build(string sourcePath)
    {
        var root = Read(sourcePath);
        if (root["languages"] is not JArray { Count: > 0 } languageList)
            throw new BuildException($"the language source {sourcePath} needs a non-empty array \"languages\"");
        var languages = new List<string>();
        foreach (var token in languageList)
        {
            var name = token.Type == JTokenType.String ? (string?)token : null;
            if (!IsLanguageName(name))
                throw new BuildException($"the language source {sourcePath} names the language {token.ToString(Formatting.None)}, which is not a language tag (lower-case letters, then parts after '-')");
            if (languages.Contains(name))
                throw new BuildException($"the language source {sourcePath} lists the language '{name}' twice");
            languages.Add(name);
        }

        if (root["texts"] is not JArray texts)
            throw new BuildException($"the language source {sourcePath} needs an array \"texts\"");
        var tables = languages.ToDictionary(l => l, _ => new JObject(), StringComparer.Ordinal);
        var ids = new HashSet<uint>();
        for (var i = 0; i < texts.Count; i++)
        {
            if (texts[i] is not JObject row)
                throw new BuildException($"the language source {sourcePath}: text {i} is not an object");
            var id = Id(row, sourcePath, i);
            if (!ids.Add(id))
                throw new BuildException($"the language source {sourcePath}: the id {id} is listed twice");
            var area = row["areaID"] switch
            {
                null => 0,
                { Type: JTokenType.Integer } a when (long)a is >= int.MinValue and <= int.MaxValue => (int)a,
                _ => throw new BuildException($"the language source {sourcePath}: the areaID of id {id} is not a 32-bit integer"),
            };
            if (row["words"] is not JObject words)
                throw new BuildException($"the language source {sourcePath}: id {id} has no \"words\" object");
            foreach (var property in words.Properties())
            {
                if (!tables.ContainsKey(property.Name))
                    throw new BuildException($"the language source {sourcePath}: id {id} has words in '{property.Name}', which is not a listed language");
            }

            foreach (var language in languages)
            {
                if (words[language] is not { Type: JTokenType.String } text)
                    throw new BuildException($"the language source {sourcePath}: id {id} has no words in '{language}'");
                tables[language][id.ToString(System.Globalization.CultureInfo.InvariantCulture)] =
                    new JObject { ["id"] = id, ["words"] = (string)text!, ["areaID"] = area };
            }
        }

        var result = new List<(string, byte[])> { (BaseTable, Bson(tables[languages[0]])) };
        foreach (var language in languages)
            result.Add((TablePath(language), Bson(tables[language])));
        return result;
    }

    private static bool IsLanguageName([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] string? name)
    {
        if (string.IsNullOrEmpty(name))
            return false;
        try
        {
            TablePath(name);
            return true;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    private static uint Id(JObject row, string sourcePath, int index)
    {
        if (row["id"] is { Type: JTokenType.Integer } token && (long)token is > 0 and <= uint.MaxValue)
            return (uint)(long)token;
        throw new BuildException($"the language source {sourcePath}: text {index} needs an \"id\" from 1 to {uint.MaxValue} (0 means no text)");
    }

    private static JObject Read(string sourcePath)
    {
        try
        {
            using var text = File.OpenText(sourcePath);
            using var reader = new JsonTextReader(text) { DateParseHandling = DateParseHandling.None };
            var root = JToken.ReadFrom(reader);
            if (reader.Read())
                throw new BuildException($"the language source {sourcePath} goes on after its value");
            return root as JObject ?? throw new BuildException($"the language source {sourcePath} must hold an object");
        }
        catch (JsonException e)
        {
            throw new BuildException($"the language source {sourcePath} is not valid JSON: {e.Message}", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BuildException($"the language source {sourcePath} cannot be read: {e.Message}", e);
        }
    }

    private static byte[] Bson(JObject table)
    {
        using var stream = new MemoryStream();
        using (var writer = new BsonDataWriter(stream) { CloseOutput = false })
            table.WriteTo(writer);
        return stream.ToArray();
    }
}
