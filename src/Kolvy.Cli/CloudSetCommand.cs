using System.CommandLine;
using System.CommandLine.Help;
using System.Text.Json;
using Kolvy.Services.Cloud;
using Kolvy.Services.Cloud.Database;

namespace Kolvy.Cli;

/// <summary>
/// `kolvy cloud set PATH JSON [--db default|save] [--data DIR]`: writes a node of the stored cloud as the trusted
/// server does (the rules that bind players do not apply), e.g. a bonus code prepared for a player.
/// </summary>
public sealed class CloudSetCommand
{
    public Argument<string> Path { get; } = new("PATH")
    {
        Description = "the node to write, e.g. bonus/<uid>/<code>; not the root",
    };

    public Argument<string> Json { get; } = new("JSON")
    {
        Description = "the value as JSON, e.g. '{\"type\":\"gem\",\"value\":50,\"used\":false}'; null removes the node",
    };

    public Option<string> Db { get; } = new("--db")
    {
        Description = "the database instance: default (profiles, names, chat, bonus codes) or save (saved games)",
        HelpName = "default|save",
        DefaultValueFactory = _ => "default",
    };

    public Option<string> Data { get; } = new("--data")
    {
        Description = "the folder `kolvy play` stores its games in",
        HelpName = "DIR",
        DefaultValueFactory = _ => System.IO.Path.GetFullPath(PlayOptions.DefaultDataFolder),
        CustomParser = PlayOptions.DataFolderOf,
    };

    public Command Command { get; }

    public CloudSetCommand()
    {
        Db.AcceptOnlyFromAmong("default", "save");
        Path.Validators.Add(r =>
        {
            var path = r.Tokens.Count > 0 ? r.Tokens[0].Value.Trim('/') : "";
            if (path.Length == 0) r.AddError("the root cannot be written; give a node below it");
            else if (!path.Split('/').All(DataPath.IsValidKey))
                r.AddError($"'{path}' is not a database path (keys may not be empty or hold . # $ [ ])");
        });
        Json.Validators.Add(r =>
        {
            var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            try { using var _ = JsonDocument.Parse(text); }
            catch (JsonException ex) { r.AddError($"JSON is not valid: {ex.Message}"); }
        });
        Command = new Command("set", "Writes a node of the stored cloud as the trusted server; prints what is stored there then.")
            { Path, Json, Db, Data };
        Command.Options.Add(new HelpOption());
        foreach (var o in Command.Options) PlayOptions.Once(o);
    }

    /// <summary>Runs the command; the process exit code.</summary>
    public int Run(ParseResult parse, TextWriter output, TextWriter error)
    {
        var path = parse.GetValue(Path)!.Trim('/');
        var json = parse.GetValue(Json)!;
        var db = parse.GetValue(Db)!;
        var data = parse.GetValue(Data)!;

        var cloudFolder = PlayRunner.CloudFolder(data);
        if (!Directory.Exists(cloudFolder))
        {
            error.WriteLine(File.Exists(data) ? $"kolvy cloud set: {data} is a file, not a data folder"
                : $"kolvy cloud set: no stored cloud in {data} (run `kolvy play --data {data}` first)");
            return 1;
        }
        try
        {
            // never beside a run on the same folder: its cloud keeps the whole tree in memory
            using var held = DataFolderLock.Take(data);
            var options = new CloudOptions { DataFolder = cloudFolder };
            var instance = db == "save" ? options.SaveInstanceName : options.DefaultInstanceName;
            using var cloud = new CloudBackend(options);
            var database = cloud.Database(instance);
            database.SetRawJson(path, json);
            var stored = database.Get(path);
            output.WriteLine(stored.Exists ? CloudGetCommand.Indent(stored.RawJson ?? "null") : "null");
            return 0;
        }
        catch (PlayStoppedException ex)
        {
            error.WriteLine($"kolvy cloud set: {ex.Message}");
            return 1;
        }
        catch (CloudStoreException ex)
        {
            error.WriteLine($"kolvy cloud set: {ex.Message}");
            return 1;
        }
        catch (CloudException ex)
        {
            error.WriteLine($"kolvy cloud set: {ex.Message}");
            return 1;
        }
    }
}
