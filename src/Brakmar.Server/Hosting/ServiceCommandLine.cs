using System.CommandLine;
using System.CommandLine.Help;
using Microsoft.Extensions.Configuration;

namespace Brakmar.Hosting;

/// <summary>
/// Runs a service's command tree (the game server's and the payment service's). Besides the options each command
/// declares, a line may carry any setting of appsettings.json as <c>--Section:Key=value</c> (or
/// <c>--Section:Key value</c>). Anything else is refused before a command runs: one line on the error stream and
/// exit code 2, so a mistyped option never becomes a setting nor starts a service. <c>--help</c> prints and
/// touches nothing, at every level.
/// </summary>
static class ServiceCommandLine
{
    public const int UsageExitCode = 2;

    // The settings reach the commands through one hidden option that every command takes.
    const string SettingOption = "--setting";

    public static async Task<int> RunAsync(RootCommand root, IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        root.Options.Add(new Option<string[]>(SettingOption) { Hidden = true, Recursive = true });
        var (line, problem) = WithSettings(args);
        // No response files: an argument such as "@home" in a message is text, not a file to read.
        var result = root.Parse(line, new ParserConfiguration { ResponseFileTokenReplacer = null });
        if (result.Action is not HelpAction)
        {
            problem ??= result.Errors.Count > 0 ? result.Errors[0].Message : null;
            if (problem is not null)
            {
                problem = System.Text.RegularExpressions.Regex.Replace(problem, @"\s*\n\s*", " ").TrimEnd('.');
                error.WriteLine($"{root.Name}: {problem}. --help lists the commands and options.");
                return UsageExitCode;
            }
        }
        // Signals stay with the services' own hosts, which stop gracefully; a crash stays a crash.
        return await result.InvokeAsync(new InvocationConfiguration
        {
            Output = output, Error = error, ProcessTerminationTimeout = null, EnableDefaultExceptionHandler = false,
        });
    }

    /// <summary>
    /// The line as configuration arguments: each option the command declares and the line gives, as
    /// <c>--name=value</c> (a switch as <c>--name=true</c>), then the settings as they came. Commands read them
    /// with the configuration's own command-line source, so an option and its setting key are one name.
    /// </summary>
    public static string[] ConfigurationArgs(ParseResult result)
    {
        var args = new List<string>();
        for (var command = result.CommandResult; command is not null; command = command.Parent as System.CommandLine.Parsing.CommandResult)
            foreach (var option in command.Command.Options)
            {
                if (option is HelpOption or VersionOption || option.Name == SettingOption
                    || result.GetResult(option) is not { Implicit: false } given) continue;
                var value = given.Tokens.Count > 0 ? string.Join(",", given.Tokens.Select(t => t.Value)) : "true";
                args.Add($"{option.Name}={value}");
            }
        foreach (var setting in result.GetValue<string[]>(SettingOption) ?? []) args.Add("--" + setting);
        return [.. args];
    }

    /// <summary>A one-shot command's settings: the service's appsettings.json beside the program, the environment,
    /// then the line (<see cref="ConfigurationArgs"/>), as the service itself would read them.</summary>
    public static IConfigurationRoot CommandConfiguration(string[] args) => new ConfigurationBuilder()
        .SetBasePath(AppContext.BaseDirectory)
        .AddJsonFile("appsettings.json", optional: true)
        .AddEnvironmentVariables()
        .AddCommandLine(args)
        .Build();

    /// <summary>The line with each <c>--Section:Key=value</c> or <c>--Section:Key value</c> turned into the hidden
    /// setting option, or the problem with it.</summary>
    static (List<string> Line, string? Problem) WithSettings(IReadOnlyList<string> args)
    {
        var line = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            var token = args[i];
            if (!token.StartsWith("--", StringComparison.Ordinal) || !token.Split('=')[0].Contains(':'))
            {
                line.Add(token);
                continue;
            }
            if (!token.Contains('='))
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    return (line, $"the setting {token} needs a value");
                token += "=" + args[++i];
            }
            line.Add(SettingOption);
            line.Add(token[2..]);
        }
        return (line, null);
    }

    /// <summary>An option taking a whole number of at least <paramref name="min"/>.</summary>
    public static Option<long> Whole(string name, string help, long min, long defaultValue, string helpName = "N") => new(name)
    {
        Description = help, HelpName = helpName, DefaultValueFactory = _ => defaultValue,
        CustomParser = r => long.TryParse(r.Tokens[0].Value, System.Globalization.NumberStyles.AllowLeadingSign,
            System.Globalization.CultureInfo.InvariantCulture, out var v) && v >= min
            ? v : Refuse<long>(r, $"{name} {r.Tokens[0].Value}: expected a whole number of at least {min}"),
    };

    /// <summary>An option taking a number from <paramref name="min"/> to <paramref name="max"/>; null when not given.</summary>
    public static Option<double?> Number(string name, string help, double min, double max, string helpName = "X") => new(name)
    {
        Description = help, HelpName = helpName,
        CustomParser = r => double.TryParse(r.Tokens[0].Value, System.Globalization.NumberStyles.Float,
            System.Globalization.CultureInfo.InvariantCulture, out var v) && v >= min && v <= max
            ? v : Refuse<double?>(r, $"{name} {r.Tokens[0].Value}: expected a number from {min} to {max}"),
    };

    static T? Refuse<T>(System.CommandLine.Parsing.ArgumentResult result, string message)
    {
        result.AddError(message);
        return default;
    }
}
