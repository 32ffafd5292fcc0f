/*
 * Reads and changes single keys of the game's settings document. Both commands go through
 * ReadSettings, which fails when the document does not exist. SetAsync settles the value's type,
 * parses the text, has SettingsCheck vet the result and only then updates the store. The type
 * words text, int, double and bool link --type, TypeWord and Parse, so a change to one must be
 * made in all three.
 */
using System.CommandLine;
using System.Globalization;
using System.Text.Json.Nodes;
using Zentarra.Platform.Settings;
using Zentarra.Local.Store.Seed;
using Zentarra.Platform.Database;

namespace Zentarra.Admin.Commands;

public static class SettingsCommand
{
    public static Command Create(AdminCommandLine line)
    {
        var getKey = AdminCommandLine.Word("KEY", "one key (all when left out)", optional: true);
        var get = new Command("get", "show the settings document or one key") { getKey };
        line.Run(get, (r, context) => GetAsync(context, r.GetValue(getKey)));

        var key = AdminCommandLine.Word("KEY", "the key to set");
        var value = AdminCommandLine.Word("VALUE", "its new value");
        var type = AdminCommandLine.Text("--type", "text|int|double|bool", "the value's type (by default the key's present type)");
        var force = AdminCommandLine.Flag("--force", "write a value the game cannot read for KEY anyway");
        var set = new Command("set", "set one key; refuses a value the game cannot read for KEY unless --force") { key, value, type, force };
        line.Run(set, (r, context) => SetAsync(context, r.GetValue(key)!, r.GetValue(value)!, r.GetValue(type), r.GetValue(force)));

        return new Command("settings", "the game's settings document") { get, set };
    }

    private static async Task GetAsync(AdminContext context, string? key)
    {
        var doc = await ReadSettings(context);
        if (key is null)
        {
            if (context.Json)
            {
                context.WriteJson(AdminJson.Document(doc));
                return;
            }
            context.Out.WriteLine(doc.Path);
            var table = new TextTable("KEY", "TYPE", "VALUE");
            foreach (var (k, v) in doc.Fields)
                table.Add(k, TypeWord(v), AdminJson.Text(v));
            table.WriteTo(context.Out);
            return;
        }
        // Asking Contains, not testing the value for null, keeps a missing key apart from a key
        // that holds null.
        if (!doc.Contains(key))
            throw new CommandFailedException($"The settings document {doc.Path} has no key '{key}'.");
        var value = doc[key];
        if (context.Json)
            context.WriteJson(new JsonObject { ["key"] = key, ["type"] = TypeWord(value), ["value"] = AdminJson.ToNode(value) });
        else
            context.Out.WriteLine(AdminJson.Text(value));
    }

    private static async Task SetAsync(AdminContext context, string key, string text, string? type, bool force)
    {
        DocumentPath.ValidateFieldName(key);
        if (type is not null && type is not ("text" or "int" or "double" or "bool"))
            throw new UsageException($"--type must be text, int, double or bool, not \"{type}\".");

        // This snapshot predates the write; the check for an unknown key further down relies on
        // that.
        var doc = await ReadSettings(context);
        var defaults = DefaultData.Settings();
        // The type comes from --type, else the stored value, else the default for that key, else
        // text. If a key holds the double 30.5, setting it to "5" stores the double 5 and not a
        // whole number.
        type ??= doc.Contains(key) ? TypeOfExisting(key, doc[key]) : defaults.TryGetValue(key, out var d) ? TypeWord(d) : "text";
        var value = Parse(key, text, type);
        // Vet must run before the update, since without --force it throws to prevent the write.
        // With --force it returns a warning worded as "was written", which is why that is printed
        // only after the update.
        var warning = SettingsCheck.Vet(key, value, force);
        await context.Store().UpdateAsync(context.SettingsPath, new Dictionary<string, object?> { [key] = value });
        if (warning is not null)
            context.Err.WriteLine("warning: " + warning);

        // The old snapshot tells whether the key is new; an unknown key that was already in the
        // document gets no note.
        if (!doc.Contains(key) && SettingKeys.Find(key) is null)
            context.Err.WriteLine($"note: '{key}' is not a key the game reads; it was added anyway.");
        if (context.Json)
            context.WriteJson(new JsonObject { ["path"] = context.SettingsPath, ["key"] = key, ["type"] = type, ["value"] = AdminJson.ToNode(value) });
        else
            context.Out.WriteLine($"{context.SettingsPath}: {key} = {AdminJson.Text(value)} ({type})");
    }

    private static async Task<DocumentSnapshot> ReadSettings(AdminContext context)
    {
        var doc = await context.Store().GetAsync(context.SettingsPath);
        if (!doc.Exists)
            throw new CommandFailedException($"There is no settings document {context.SettingsPath}; run 'seed' first.");
        return doc;
    }

    /// <summary>
    /// Only these four types can be typed as one word, so a key holding a map, an array or null is
    /// refused. With --type this method is not called, and the old value's type does not matter.
    /// </summary>
    private static string TypeOfExisting(string key, object? value) => value switch
    {
        string or long or double or bool => TypeWord(value),
        _ => throw new UsageException($"'{key}' holds {DocumentValues.TypeName(value)}; give --type, or use 'doc set' for maps and arrays."),
    };

    private static string TypeWord(object? value) => value switch
    {
        string => "text",
        long => "int",
        double => "double",
        bool => "bool",
        _ => DocumentValues.TypeName(value),
    };

    /// <summary>
    /// Turns the text into a boxed long, double, bool or string, in the invariant culture so that
    /// the operator's locale has no say.
    /// </summary>
    private static object Parse(string key, string text, string type)
    {
        switch (type)
        {
            case "int":
                // A sign is allowed but no point or exponent: "-7" passes, "7.0" and "1e3" fail.
                if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var whole))
                    return whole;
                throw new UsageException($"'{key}' takes a whole number from {long.MinValue} to {long.MaxValue}, not \"{text}\" (give --type double or --type text to change its type).");
            case "double":
                // "1e3" gives 1000, while "30,5" fails because thousands separators are not
                // allowed. The IsFinite test turns away "NaN" and infinities, which parse without
                // error.
                if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var number) && double.IsFinite(number))
                    return number;
                throw new UsageException($"'{key}' takes a number such as 30.5, not \"{text}\".");
            case "bool":
                // Case does not matter, so "True" passes, but "1" and "yes" do not.
                if (bool.TryParse(text, out var flag))
                    return flag;
                throw new UsageException($"'{key}' takes true or false, not \"{text}\".");
            default:
                return text;
        }
    }
}
