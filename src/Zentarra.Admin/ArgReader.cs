/*
 * Splits a command's words once, in the constructor, into named options and positional words. The
 * command then asks for what it knows through Flag, Option, IntOption, Required and Optional,
 * which record what was taken. Done must come last, since it reports whatever no earlier call
 * asked for. Mistakes in the words surface as UsageException.
 */
using System.Globalization;

namespace Zentarra.Admin;

/// <summary>
/// The words of one command, split into options and positional words. The command names the options
/// that take a value; anything else starting with "--" is a flag. Words after "--" are positional.
/// <see cref="Done"/> refuses whatever the command did not use.
/// </summary>
public sealed class ArgReader
{
    private readonly string _command;
    private readonly List<(string Name, string? Value)> _options = new();
    /// <summary>
    /// Holds indexes into _options rather than names, so each occurrence of a repeated option is
    /// tracked.
    /// </summary>
    private readonly HashSet<int> _used = new();
    private readonly List<string> _positional = new();
    private int _next;

    public ArgReader(string command, IReadOnlyList<string> words, params string[] valueOptions)
    {
        _command = command;
        var literal = false;
        for (var i = 0; i < words.Count; i++)
        {
            var word = words[i];
            if (!literal && word == "--")
            {
                literal = true;
                continue;
            }
            // A short option such as -n is recognised only when it is listed in valueOptions and
            // stands as a word of its own; "-n=5" or "-5" is positional.
            var isOption = !literal && (word.StartsWith("--", StringComparison.Ordinal) || valueOptions.Contains(word));
            if (!isOption)
            {
                _positional.Add(word);
                continue;
            }
            var eq = word.IndexOf('=');
            // "--limit=5" gives the name --limit and the value 5, and "--limit=" gives an empty
            // value, which is not the same as no value.
            var name = eq > 0 ? word[..eq] : word;
            if (eq > 0)
                _options.Add((name, word[(eq + 1)..]));
            else if (valueOptions.Contains(name))
            {
                if (i + 1 >= words.Count)
                    throw new UsageException($"The option {name} of '{command}' needs a value.");
                // The next word is taken whatever it looks like, so a value may begin with "--";
                // advancing i keeps it from being read again as an option.
                _options.Add((name, words[++i]));
            }
            else
                _options.Add((name, null));
        }
    }

    public bool Flag(string name)
    {
        var found = false;
        for (var i = 0; i < _options.Count; i++)
        {
            if (_options[i].Name != name)
                continue;
            if (_options[i].Value is not null)
                throw new UsageException($"The option {name} of '{_command}' takes no value.");
            _used.Add(i);
            found = true;
        }
        return found;
    }

    /// <summary>The option's value (the last one when given twice), or null when absent.</summary>
    public string? Option(string name)
    {
        // Every occurrence is marked used, so a repeated option does not fail in Done even though
        // only its last value counts.
        string? value = null;
        for (var i = 0; i < _options.Count; i++)
        {
            if (_options[i].Name != name)
                continue;
            _used.Add(i);
            value = _options[i].Value ?? throw new UsageException($"The option {name} of '{_command}' needs a value.");
        }
        return value;
    }

    public int? IntOption(string name, int min)
    {
        var text = Option(name);
        if (text is null)
            return null;
        // AllowLeadingSign alone refuses spaces, decimals and thousands separators. A number too
        // large for int fails to parse and gets the same message as one below min.
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) || value < min)
            throw new UsageException($"The option {name} of '{_command}' needs a whole number from {min} to {int.MaxValue}, not \"{text}\".");
        return value;
    }

    /// <summary>
    /// Positional words are handed out in order, so the order of Required and Optional calls
    /// decides which word is which.
    /// </summary>
    public string Required(string what) =>
        _next < _positional.Count ? _positional[_next++] : throw new UsageException($"'{_command}' needs {what}.");

    public string? Optional() => _next < _positional.Count ? _positional[_next++] : null;

    public void Done()
    {
        for (var i = 0; i < _options.Count; i++)
        {
            if (!_used.Contains(i))
                throw new UsageException($"'{_command}' has no option {_options[i].Name}.");
        }
        if (_next < _positional.Count)
            throw new UsageException($"'{_command}' does not take \"{_positional[_next]}\".");
    }
}
