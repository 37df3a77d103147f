using System.CommandLine;
using System.CommandLine.Help;
using System.Text.Json;
using Kolvy.Services.Cloud;

namespace Kolvy.Cli;

/// <summary>
/// `kolvy cloud set PATH JSON [--db default|save] [--data DIR]`: writes a node of the stored cloud as the trusted
/// server does (the rules that bind players do not apply), e.g. a bonus code prepared for a player.
/// </summary>
public sealed class CloudSetCommand
{
    public Argument<string> Path { get; } = CloudCommandParts.PathArgument(
        "the node to write, e.g. bonus/<uid>/<code>; not the root", "the root cannot be written; give a node below it");

    public Argument<string> Json { get; } = new("JSON")
    {
        Description = "the value as JSON, e.g. '{\"type\":\"gem\",\"value\":50,\"used\":false}'; null removes the node",
    };

    public Option<string> Db { get; } = CloudCommandParts.DbOption(
        "the database instance: default (profiles, names, chat, bonus codes) or save (saved games)");

    public Option<string> Data { get; } = PlayOptions.DataOption("the folder `kolvy play` stores its games in");

    public Command Command { get; }

    public CloudSetCommand()
    {
        Json.Validators.Add(r =>
        {
            var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            try
            {
                using var doc = JsonDocument.Parse(text);
                if (!IsUtf16(doc.RootElement))
                    r.AddError("JSON is not valid: a key or text holds a lone surrogate (such as \\ud800), which is not valid UTF-16");
            }
            catch (JsonException ex) { r.AddError($"JSON is not valid: {ex.Message}"); }
        });
        Command = new Command("set", "Writes a node of the stored cloud as the trusted server; prints what is stored there then.")
            { Path, Json, Db, Data };
        Command.Options.Add(new HelpOption());
        foreach (var o in Command.Options) PlayOptions.Once(o);
    }

    /// <summary>False when a key or text of the value unescapes to a lone surrogate (the reader cannot make it a string).</summary>
    private static bool IsUtf16(JsonElement e)
    {
        try
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.String:
                    _ = e.GetString();
                    return true;
                case JsonValueKind.Array:
                    return e.EnumerateArray().All(IsUtf16);
                case JsonValueKind.Object:
                    foreach (var p in e.EnumerateObject())
                        if (p.Name is null || !IsUtf16(p.Value)) return false;
                    return true;
                default:
                    return true;
            }
        }
        catch (InvalidOperationException) { return false; }
    }

    /// <summary>Runs the command; the process exit code.</summary>
    /// <param name="hooks">A test's planted failures of the folder's lock.</param>
    public int Run(ParseResult parse, TextWriter output, TextWriter error, PlayHooks? hooks = null)
    {
        var path = parse.GetValue(Path)!.Trim('/');
        var json = parse.GetValue(Json)!;
        var db = parse.GetValue(Db)!;
        var data = parse.GetValue(Data)!;

        if (CloudCommandParts.StoredCloud(data, "kolvy cloud set", error) is not { } cloudFolder) return 1;
        try
        {
            // never beside a run on the same folder: its cloud keeps the whole tree in memory
            using var held = DataFolderLock.Take(data, hooks);
            ReadCheck.CloudFiles(cloudFolder, PlayHooks.None);
            var options = new CloudOptions { DataFolder = cloudFolder };
            var instance = CloudCommandParts.InstanceOf(options, db);
            using var cloud = new CloudBackend(options);
            var database = cloud.Database(instance);
            database.SetRawJson(path, json);
            var stored = database.Get(path);
            output.WriteLine(stored.Exists ? CloudGetCommand.Indent(stored.RawJson ?? "null") : "null");
            // its files closed, each log copied into its file: a disk that fails there is said
            cloud.Dispose();
            if (cloud.CloseFailure is { } closing) throw closing;
            return 0;
        }
        catch (Exception ex) when (ex is PlayStoppedException or CloudStoreException or CloudException)
        {
            error.WriteLine($"kolvy cloud set: {ex.Message}");
            // a value the database refuses is bad input, as a path or JSON the parse refuses is
            return ex is CloudException { Code: CloudErrorCode.InvalidData } ? KolvyCommand.UsageError : KolvyCommand.Failed;
        }
    }
}
