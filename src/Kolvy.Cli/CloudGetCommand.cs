using System.Text.Encodings.Web;
using System.Text.Json;
using Kolvy.Services.Cloud;
using Kolvy.Services.Cloud.Database;

namespace Kolvy.Cli;

/// <summary>`kolvy cloud get PATH [--db default|save] [--data DIR]`: prints a node of the stored cloud as JSON.</summary>
public static class CloudGetCommand
{
    public const string Usage =
        "kolvy cloud get PATH [--db default|save] [--data DIR]\n" +
        "  PATH        a node of the database, e.g. users/<uid> or <uid>/gameData; \"/\" is the root\n" +
        "  --db NAME   the database instance: default (profiles, names, chat) or save (saved games); default: default\n" +
        "  --data DIR  the folder `kolvy play` stored its games in (default ./kolvy-data)";

    /// <summary>Runs the command on the arguments after "cloud get"; the process exit code.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        string? path = null;
        var db = "default";
        var data = Path.GetFullPath(PlayOptions.DefaultDataFolder);
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--db" when i + 1 < args.Count:
                    db = args[++i];
                    break;
                case "--data" when i + 1 < args.Count && !string.IsNullOrWhiteSpace(args[i + 1]):
                    data = Path.GetFullPath(args[++i]);
                    break;
                case var a when !a.StartsWith("--", StringComparison.Ordinal) && path is null:
                    path = a;
                    break;
                default:
                    error.WriteLine($"bad argument '{args[i]}'\n{Usage}");
                    return 2;
            }
        }
        if (path is null)
        {
            error.WriteLine($"a PATH is needed\n{Usage}");
            return 2;
        }
        if (db is not ("default" or "save"))
        {
            error.WriteLine($"--db is default or save, not '{db}'\n{Usage}");
            return 2;
        }

        path = path.Trim('/');
        if (path.Length > 0 && !path.Split('/').All(DataPath.IsValidKey))
        {
            error.WriteLine($"'{path}' is not a database path (keys may not be empty or hold . # $ [ ])\n{Usage}");
            return 2;
        }

        var cloudFolder = PlayRunner.CloudFolder(data);
        var options = new CloudOptions { DataFolder = cloudFolder };
        var instance = db == "save" ? options.SaveInstanceName : options.DefaultInstanceName;
        if (!File.Exists(Path.Combine(cloudFolder, $"db-{instance}.sqlite")))
        {
            error.WriteLine($"no stored cloud in {data} (run `kolvy play --data {data}` first)");
            output.WriteLine("null");
            return 1;
        }

        using var cloud = new CloudBackend(options);
        var snapshot = cloud.Database(instance).Get(path);
        if (!snapshot.Exists)
        {
            error.WriteLine($"nothing stored at '{(path.Length == 0 ? "/" : path)}' in the {db} database");
            output.WriteLine("null");
            return 1;
        }
        output.WriteLine(Indent(snapshot.RawJson ?? "null"));
        return 0;
    }

    /// <summary>The JSON laid out on lines, members in stored order.</summary>
    public static string Indent(string json)
    {
        using var doc = JsonDocument.Parse(json);
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            doc.WriteTo(writer);
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }
}
