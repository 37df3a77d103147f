using System.CommandLine;
using Kolvy.Services.Cloud;
using Kolvy.Services.Cloud.Database;

namespace Kolvy.Cli;

/// <summary>What `kolvy cloud get` and `kolvy cloud set` share: the PATH and --db inputs and the stored cloud's folder.</summary>
internal static class CloudCommandParts
{
    /// <summary>A database path; <paramref name="rootError"/> is the error for the root, null where the root is allowed.</summary>
    public static Argument<string> PathArgument(string description, string? rootError)
    {
        var path = new Argument<string>("PATH") { Description = description };
        path.Validators.Add(r =>
        {
            var value = r.Tokens.Count > 0 ? r.Tokens[0].Value.Trim('/') : "";
            if (value.Length == 0)
            {
                if (rootError is not null) r.AddError(rootError);
            }
            else if (!value.Split('/').All(DataPath.IsValidKey))
                r.AddError($"'{value}' is not a database path (keys may not be empty or hold . # $ [ ])");
        });
        return path;
    }

    public static Option<string> DbOption(string description)
    {
        return new RangedOption<string>("--db", "default or save")
        {
            Description = description,
            HelpName = "default|save",
            DefaultValueFactory = _ => "default",
        }.Among("default", "save");
    }

    /// <summary>The instance name a --db value stands for.</summary>
    public static string InstanceOf(CloudOptions options, string db) =>
        db == "save" ? options.SaveInstanceName : options.DefaultInstanceName;

    /// <summary>
    /// The stored cloud's folder in <paramref name="data"/>, or null after telling on <paramref name="error"/> why there
    /// is none, with what to do for its cause: no folder, a file, a folder that cannot be read, a folder without a cloud.
    /// </summary>
    public static string? StoredCloud(string data, string command, TextWriter error, PlayHooks? hooks = null)
    {
        var cloudFolder = PlayRunner.CloudFolder(data);
        var play = $"{Summary.RunKolvy} play --data {data}";
        string? problem = null;
        if (File.Exists(data)) problem = $"{data} is a file, not a data folder; give --data the folder `kolvy play` stored its games in";
        else if (!Directory.Exists(data)) problem = $"there is no data folder {data}; give --data the folder `kolvy play` stored its games in, or make one with `{play}`";
        else
        {
            problem = ReadCheck.FolderProblem(data, hooks ?? PlayHooks.None);
            if (problem is null && Directory.Exists(cloudFolder)) return cloudFolder;
            problem ??= $"no stored cloud in {data}: no game was played there yet (play one with `{play}`)";
        }
        error.WriteLine($"{command}: {problem}");
        return null;
    }
}
