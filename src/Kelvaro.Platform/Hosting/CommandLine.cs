using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;

namespace Kelvaro.Platform;

/// <summary>
/// Reads command-line options, with environment variables as fallback: <c>--name value</c>,
/// <c>--name=value</c> and flags (<c>--name</c>, <c>--name=false</c>). An option's variable is
/// the prefix followed by its name in capitals with '_' for '-' (<c>--data-dir</c>:
/// <c>KELVARO_DATA_DIR</c>) unless another is named. The command line wins over the
/// environment; of an option given twice the last wins; an empty or blank value counts as not
/// given. The readers leave unknown arguments alone; <see cref="Check"/> reports them, and bad
/// values, against a table of the options a program takes, and <see cref="Help"/> lists that
/// table. Self-contained: uses nothing else of the platform.
/// </summary>
public sealed class CommandLine
{
    public const string DefaultPrefix = "KELVARO_";

    private readonly string[] _args;
    private readonly IDictionary _env;

    public CommandLine(IEnumerable<string> args, IDictionary? env = null, string envPrefix = DefaultPrefix)
    {
        _args = args.ToArray();
        _env = env ?? new Hashtable();
        EnvPrefix = envPrefix;
    }

    /// <summary>This process's arguments and environment.</summary>
    public static CommandLine FromProcess(string envPrefix = DefaultPrefix) =>
        new(Environment.GetCommandLineArgs().Skip(1), Environment.GetEnvironmentVariables(), envPrefix);

    public IReadOnlyList<string> Args => _args;
    public string EnvPrefix { get; }

    /// <summary>The environment variable an option falls back to.</summary>
    public string EnvNameOf(string option) =>
        EnvPrefix + option.TrimStart('-').ToUpperInvariant().Replace('-', '_');

    /// <summary>An environment variable's value; null when unset or blank.</summary>
    public string? Env(string name) =>
        _env.Contains(name) && _env[name] is string s && !string.IsNullOrWhiteSpace(s) ? s : null;

    /// <summary>The option's value on the command line (null when not given or blank).</summary>
    public string? ArgValue(string option)
    {
        string? found = null;
        var prefix = option + "=";
        for (var i = 0; i < _args.Length; i++)
        {
            var a = _args[i];
            if (a == option) { if (i + 1 < _args.Length) found = _args[++i]; }
            else if (a.StartsWith(prefix, StringComparison.Ordinal)) found = a[prefix.Length..];
        }
        return string.IsNullOrWhiteSpace(found) ? null : found;
    }

    /// <summary>The option's value: the command line, else its environment variable, else null.</summary>
    public string? Value(string option, string? envName = null) =>
        ArgValue(option) ?? Env(envName ?? EnvNameOf(option));

    /// <summary>
    /// A switch: on when given bare or as <c>=true</c>/<c>=1</c>, off as <c>=false</c>/<c>=0</c>;
    /// not on the command line, its variable set to 1, true or yes.
    /// </summary>
    public bool Flag(string option, string? envName = null)
    {
        bool? found = null;
        var prefix = option + "=";
        foreach (var a in _args)
        {
            if (a == option) found = true;
            else if (a.StartsWith(prefix, StringComparison.Ordinal) && ParseBool(a[prefix.Length..]) is { } b) found = b;
        }
        return found ?? ParseBool(Env(envName ?? EnvNameOf(option))) ?? false;
    }

    /// <summary>A finite number (invariant culture) at least <paramref name="min"/>; null when absent or unreadable.</summary>
    public double? Number(string option, string? envName = null, double min = double.NegativeInfinity)
    {
        var s = Value(option, envName);
        return double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) && d >= min ? d : null;
    }

    /// <summary>A whole number (invariant culture); null when absent or unreadable.</summary>
    public int? Integer(string option, string? envName = null)
    {
        var s = Value(option, envName);
        return int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : null;
    }

    /// <summary>
    /// What is wrong with the command line and the options' variables against the table: unknown
    /// options, arguments that are no option, values missing or unreadable. Empty when all is well.
    /// </summary>
    public IReadOnlyList<string> Check(IEnumerable<CommandLineOption> table)
    {
        var options = table.ToDictionary(o => o.Name, StringComparer.Ordinal);
        foreach (var o in options.Values.ToList())
            if (o.Short != null) options[o.Short] = o;
        var errors = new List<string>();
        for (var i = 0; i < _args.Length; i++)
        {
            var a = _args[i];
            var eq = a.StartsWith("--", StringComparison.Ordinal) ? a.IndexOf('=') : -1;
            var name = eq > 0 ? a[..eq] : a;
            if (!options.TryGetValue(name, out var o))
            {
                errors.Add(a.StartsWith('-') ? $"unknown option {name}" : $"unexpected argument '{a}' (options start with --)");
                continue;
            }
            string? value;
            if (eq > 0) value = a[(eq + 1)..];
            else if (o.Kind is OptionKind.Flag or OptionKind.Action) continue;
            else if (i + 1 < _args.Length) value = _args[++i];
            else { errors.Add($"{name} needs a value ({o.ValueName})"); continue; }
            if (o.Kind == OptionKind.Action) errors.Add($"{name} takes no value");
            else if (!string.IsNullOrWhiteSpace(value) && !o.Accepts(value)) errors.Add($"bad value for {name}: '{value}' ({o.Expected})");
        }
        foreach (var o in table)
        {
            if (o.Kind == OptionKind.Action) continue;
            var variable = o.Variable ?? EnvNameOf(o.Name);
            if (Env(variable) is { } v && !o.Accepts(v)) errors.Add($"bad value in {variable}: '{v}' ({o.Expected})");
        }
        return errors;
    }

    /// <summary>Whether an argument is present (an action such as <c>--help</c>, or a flag given bare).</summary>
    public bool Has(string option, string? shortName = null) => _args.Any(a => a == option || shortName != null && a == shortName);

    /// <summary>The table as help text: each option with its value, its variable and its default, then what it does.</summary>
    public string Help(IEnumerable<CommandLineOption> table)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var o in table)
        {
            var head = (o.Short != null ? o.Short + ", " : "") + o.Name + (o.Kind is OptionKind.Flag or OptionKind.Action ? "" : " " + o.ValueName);
            var facts = o.Kind == OptionKind.Action ? "" : $"[{o.Variable ?? EnvNameOf(o.Name)}; default: {o.Default ?? (o.Kind == OptionKind.Flag ? "off" : "none")}]";
            sb.Append("  ").Append(head.PadRight(28));
            if (head.Length > 28) sb.Append('\n').Append(' ', 30);
            sb.Append(o.Help).Append('\n');
            if (facts.Length > 0) sb.Append(' ', 30).Append(facts).Append('\n');
        }
        return sb.ToString();
    }

    internal static bool? ParseBool(string? s) => s?.Trim().ToLowerInvariant() switch
    {
        "1" or "true" or "yes" or "on" => true,
        "0" or "false" or "no" or "off" => false,
        _ => null,
    };
}

/// <summary>What an option takes: nothing (a switch), a text, a number, a whole number, a size.</summary>
public enum OptionKind { Flag, Text, Number, Integer, Size, Action }

/// <summary>
/// One option a program takes, for checking the command line and for its help: its name, an
/// optional short name, its kind, the least number it accepts, its variable (default: the prefix
/// and its name) and its default as the help shows it.
/// </summary>
public sealed record CommandLineOption(string Name, OptionKind Kind, string Help, string? Default = null, string? Variable = null)
{
    public string? Short { get; init; }
    public double Min { get; init; } = double.NegativeInfinity;
    /// <summary>How the help names the value (FILE, DIR, SECONDS ...).</summary>
    public string ValueName { get; init; } = Kind switch
    {
        OptionKind.Number => "NUMBER", OptionKind.Integer => "N", OptionKind.Size => "WxH", _ => "VALUE",
    };

    public bool Accepts(string value)
    {
        var v = value.Trim();
        return Kind switch
        {
            OptionKind.Flag => CommandLine.ParseBool(v) != null,
            OptionKind.Number => double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) && d >= Min,
            OptionKind.Integer => int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) && i >= Min,
            OptionKind.Size => v.Split('x') is [var w, var h] && int.TryParse(w, out var wi) && int.TryParse(h, out var hi) && wi > 0 && hi > 0,
            _ => true,
        };
    }

    /// <summary>What a good value looks like, for the error.</summary>
    public string Expected => Kind switch
    {
        OptionKind.Flag => "true or false",
        OptionKind.Number => double.IsFinite(Min) ? $"a number, at least {Min.ToString(CultureInfo.InvariantCulture)}" : "a number",
        OptionKind.Integer => double.IsFinite(Min) ? $"a whole number, at least {Min.ToString(CultureInfo.InvariantCulture)}" : "a whole number",
        OptionKind.Size => "width x height in pixels, such as 1366x1024",
        _ => "text",
    };
}
