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
        var db = new Option<string>("--db")
        {
            Description = description,
            HelpName = "default|save",
            DefaultValueFactory = _ => "default",
        };
        db.AcceptOnlyFromAmong("default", "save");
        return db;
    }

    /// <summary>The instance name a --db value stands for.</summary>
    public static string InstanceOf(CloudOptions options, string db) =>
        db == "save" ? options.SaveInstanceName : options.DefaultInstanceName;

    /// <summary>The stored cloud's folder in <paramref name="data"/>, or null after telling why there is none.</summary>
    public static string? StoredCloud(string data, string command, TextWriter error)
    {
        var cloudFolder = PlayRunner.CloudFolder(data);
        if (Directory.Exists(cloudFolder)) return cloudFolder;
        error.WriteLine(File.Exists(data) ? $"{command}: {data} is a file, not a data folder"
            : $"{command}: no stored cloud in {data} (run `kolvy play --data {data}` first)");
        return null;
    }
}
