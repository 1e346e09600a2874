using Microsoft.AspNetCore.Authentication.JwtBearer;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Quibboku.Cloud.Server.Hosting;

namespace Quibboku.Cloud.Server.Auth;

/// <summary>Anonymous sign-in: signed tokens, their check on HTTP requests, and the sign-in endpoints.</summary>
public static class CloudAuthSetup
{
    public static IServiceCollection AddCloudAuth(this IServiceCollection services)
    {
        services.AddCheckedOptions<CloudAuthOptions>("Cloud:Auth", (o, rules) => rules
            .Positive(nameof(o.TokenLifetime), o.TokenLifetime)
            .Positive(nameof(o.RefreshTokenLifetime), o.RefreshTokenLifetime)
            .AtLeast(nameof(o.SignInsPerMinutePerAddress), o.SignInsPerMinutePerAddress, 1)
            .Check(o.RefreshReuseGrace >= TimeSpan.Zero, nameof(o.RefreshReuseGrace), "must not be negative")
            .Check(o.SigningKey is null || CloudAuthOptions.IsUsableKey(o.SigningKey), nameof(o.SigningKey),
                "must be base64 of at least 32 random bytes (for example the output of: openssl rand -base64 64)"));
        services.AddSingleton<RefreshFamilyStore>();
        // A cluster keeps them in its Redis instead.
        services.TryAddSingleton<IRefreshFamilies>(sp => sp.GetRequiredService<RefreshFamilyStore>());
        SqliteHealthCheck.Add<RefreshFamilyStore>(services.AddHealthChecks(), "auth-storage", s => s.Database);
        services.TryAddSingleton(TimeProvider.System);
        services.AddSingleton<TokenService>();
        services.AddSingleton<LiveSignIns>();
        services.AddSingleton<SignInRateLimiter>();
        services.TryAddSingleton<OperatorKeyGuard>();
        services.AddAuthentication(JwtBearerDefaults.AuthenticationScheme).AddJwtBearer();
        services.AddOptions<JwtBearerOptions>(JwtBearerDefaults.AuthenticationScheme)
            .Configure<TokenService>((o, tokens) =>
            {
                o.TokenValidationParameters = tokens.AccessValidation;
                o.MapInboundClaims = false;
                o.Events = new JwtBearerEvents
                {
                    OnTokenValidated = context =>
                    {
                        if (tokens.IsFamilyRevoked(context.Principal?.FindFirst("fam")?.Value)) context.Fail("the sign-in was revoked");
                        return Task.CompletedTask;
                    },
                };
            });
        services.AddAuthorization();
        return services;
    }

    public static IApplicationBuilder UseCloudAuth(this IApplicationBuilder app)
    {
        // Must precede authorization, which decides on the user set here.
        app.UseAuthentication();
        app.UseAuthorization();
        return app;
    }

    public static IEndpointRouteBuilder MapAuth(this IEndpointRouteBuilder app)
    {
        // Load the signing key and open auth.db at start-up, so a damaged one stops the server with the reason.
        _ = app.ServiceProvider.GetRequiredService<TokenService>();
        AuthEndpoints.Map(app);
        return app;
    }
}
