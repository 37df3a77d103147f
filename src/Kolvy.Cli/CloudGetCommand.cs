using System.CommandLine;
using System.CommandLine.Help;
using System.Text.Encodings.Web;
using System.Text.Json;
using Kolvy.Services.Cloud;

namespace Kolvy.Cli;

/// <summary>`kolvy cloud get PATH [--db default|save] [--data DIR]`: prints a node of the stored cloud as JSON.</summary>
public sealed class CloudGetCommand
{
    public Argument<string> Path { get; } = CloudCommandParts.PathArgument(
        "a node of the database, e.g. users/<uid> or <uid>/gameData; \"/\" is the root", rootError: null);

    public Option<string> Db { get; } = CloudCommandParts.DbOption(
        "the database instance: default (profiles, names, chat) or save (saved games)");

    public Option<string> Data { get; } = PlayOptions.DataOption("the folder `kolvy play` stored its games in");

    public Command Command { get; }

    public CloudGetCommand()
    {
        Command = new Command("get", "Prints a node of the stored cloud as JSON; a missing node prints null and exits with 1.") { Path, Db, Data };
        Command.Options.Add(new HelpOption());
        foreach (var o in Command.Options) PlayOptions.Once(o);
    }

    /// <summary>Runs the command; the process exit code.</summary>
    public int Run(ParseResult parse, TextWriter output, TextWriter error, PlayHooks? hooks = null)
    {
        var path = parse.GetValue(Path)!.Trim('/');
        var db = parse.GetValue(Db)!;
        var data = parse.GetValue(Data)!;

        // a folder without a readable cloud is told on stderr only: stdout holds a node's JSON or nothing
        if (CloudCommandParts.StoredCloud(data, "kolvy cloud get", error, hooks) is not { } cloudFolder) return 1;

        // read-only: looking never changes the stored files, even while a run plays on them
        var options = new CloudOptions { DataFolder = cloudFolder, ReadOnly = true };
        var instance = CloudCommandParts.InstanceOf(options, db);
        try
        {
            ReadCheck.CloudFiles(cloudFolder, hooks ?? PlayHooks.None);
            using var cloud = new CloudBackend(options);
            var snapshot = cloud.Database(instance).Get(path);
            if (!snapshot.Exists)
            {
                error.WriteLine($"kolvy cloud get: '{(path.Length == 0 ? "/" : path)}' holds nothing in the {db} database of {data}");
                output.WriteLine("null");
                return 1;
            }
            output.WriteLine(Indent(snapshot.RawJson ?? "null"));
            return 0;
        }
        catch (CloudStoreException ex)
        {
            error.WriteLine($"kolvy cloud get: {KolvyCommand.OneLine(ex.Message)}");
            return 1;
        }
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
