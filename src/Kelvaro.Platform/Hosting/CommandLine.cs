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
/// given. Unknown arguments are left alone. Self-contained: uses nothing else of the platform.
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

    private static bool? ParseBool(string? s) => s?.Trim().ToLowerInvariant() switch
    {
        "1" or "true" or "yes" or "on" => true,
        "0" or "false" or "no" or "off" => false,
        _ => null,
    };
}
