using Microsoft.AspNetCore.Authentication.JwtBearer;
using Microsoft.Extensions.DependencyInjection.Extensions;

namespace Quibboku.Cloud.Server.Auth;

/// <summary>Anonymous sign-in: signed tokens, their check on HTTP requests, and the sign-in endpoints.</summary>
public static class CloudAuthSetup
{
    public static IServiceCollection AddCloudAuth(this IServiceCollection services)
    {
        services.AddOptions<CloudAuthOptions>().BindConfiguration("Cloud:Auth");
        services.TryAddSingleton(TimeProvider.System);
        services.AddSingleton<TokenService>();
        services.AddSingleton<SignInRateLimiter>();
        services.AddAuthentication(JwtBearerDefaults.AuthenticationScheme).AddJwtBearer();
        services.AddOptions<JwtBearerOptions>(JwtBearerDefaults.AuthenticationScheme)
            .Configure<TokenService>((o, tokens) =>
            {
                o.TokenValidationParameters = tokens.AccessValidation;
                o.MapInboundClaims = false;
            });
        services.AddAuthorization();
        return services;
    }

    public static IApplicationBuilder UseCloudAuth(this IApplicationBuilder app)
    {
        app.UseAuthentication();
        app.UseAuthorization();
        return app;
    }

    public static IEndpointRouteBuilder MapAuth(this IEndpointRouteBuilder app)
    {
        AuthEndpoints.Map(app);
        return app;
    }
}
