using Microsoft.Extensions.Options;

namespace Quibboku.Cloud.Server.Hosting;

/// <summary>
/// Collects what is wrong with one section of settings, each failure naming the setting as an
/// operator writes it ("Cloud:Links:CreatePerMinute"), so a bad value stops the start with a reason.
/// </summary>
public sealed class SettingsRules(string section)
{
    private readonly List<string> _failures = [];

    public IReadOnlyList<string> Failures => _failures;

    /// <summary>The setting's full name.</summary>
    public string Name(string setting) => section + ":" + setting;

    public SettingsRules AtLeast(string setting, double value, double minimum) =>
        Check(value >= minimum, setting, $"must be at least {minimum}, not {value}");

    public SettingsRules Positive(string setting, TimeSpan value) =>
        Check(value > TimeSpan.Zero, setting, $"must be a positive time span (for example 00:30:00), not {value}");

    public SettingsRules NotEmpty(string setting, string? value) =>
        Check(!string.IsNullOrWhiteSpace(value), setting, "must not be empty");

    /// <summary>Fails with <paramref name="reason"/> unless <paramref name="holds"/>.</summary>
    public SettingsRules Check(bool holds, string setting, string reason)
    {
        if (!holds) _failures.Add($"{Name(setting)} {reason}.");
        return this;
    }
}

public static class SettingsRulesSetup
{
    /// <summary>Binds <typeparamref name="T"/> from <paramref name="section"/> and checks it with <paramref name="rules"/> when the server starts.</summary>
    public static OptionsBuilder<T> AddCheckedOptions<T>(this IServiceCollection services, string section, Action<T, SettingsRules> rules)
        where T : class
    {
        services.AddSingleton<IValidateOptions<T>>(new RulesValidator<T>(section, rules));
        return services.AddOptions<T>().BindConfiguration(section).ValidateOnStart();
    }

    /// <summary>The settings problem that stopped the start, in words, or null when <paramref name="e"/> is another failure.</summary>
    public static string? Explain(Exception e) => e switch
    {
        OptionsValidationException v => string.Join(" ", v.Failures),
        StartFailure f => f.Message,
        AggregateException a => a.InnerExceptions.Select(Explain).FirstOrDefault(m => m is not null),
        // The binder's own message names the setting and the value it could not read.
        InvalidOperationException when e.Message.StartsWith("Failed to convert configuration value", StringComparison.Ordinal) => e.Message,
        _ => e.InnerException is { } inner ? Explain(inner) : null,
    };

    private sealed class RulesValidator<T>(string section, Action<T, SettingsRules> rules) : IValidateOptions<T>
        where T : class
    {
        public ValidateOptionsResult Validate(string? name, T options)
        {
            var check = new SettingsRules(section);
            rules(options, check);
            return check.Failures.Count == 0 ? ValidateOptionsResult.Success : ValidateOptionsResult.Fail(check.Failures);
        }
    }
}
