using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace CinderMarrow.Server;

/// <summary>The game's page and its terms page.</summary>
public static class PageEndpoints
{
    public const string TermsPath = "/agb/";

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/", (HttpContext http) => Page(http, Pages.Home));
        // Routing treats "/agb" and "/agb/" as one route; the bare form is sent on to the canonical one so the
        // page's relative links resolve the same way.
        app.MapGet(TermsPath, (HttpContext http) => http.Request.Path.Value!.EndsWith('/')
            ? Page(http, Pages.Terms)
            : Results.Redirect(TermsPath + http.Request.QueryString, permanent: true));
    }

    private static IResult Page(HttpContext http, string html)
    {
        var headers = http.Response.Headers;
        headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; base-uri 'none'; form-action 'none'";
        headers.XContentTypeOptions = "nosniff";
        return Results.Content(html, "text/html; charset=utf-8", Encoding.UTF8);
    }
}

internal static class Pages
{
    private const string Style = """
        :root { color-scheme: dark; }
        * { box-sizing: border-box; }
        body {
          margin: 0; min-height: 100vh; font: 17px/1.6 system-ui, -apple-system, "Segoe UI", sans-serif;
          color: #d9e4ff; background: radial-gradient(ellipse at top, #1a0f33 0%, #07060f 60%) fixed;
        }
        main { max-width: 42rem; margin: 0 auto; padding: 3rem 1.5rem 4rem; }
        h1 {
          margin: 0 0 .25rem; font-size: 2.4rem; letter-spacing: .08em; text-transform: uppercase; color: #ff4fd8;
          text-shadow: 0 0 6px #ff4fd8, 0 0 22px #b026ff;
        }
        h2 { margin: 2rem 0 .5rem; font-size: 1.15rem; color: #3ef2ff; text-shadow: 0 0 8px #3ef2ff80; }
        .tag { margin: 0 0 2rem; color: #8e9bc7; }
        a { color: #3ef2ff; text-decoration: none; border-bottom: 1px solid #3ef2ff66; }
        a:hover { color: #fff; border-color: #fff; text-shadow: 0 0 8px #3ef2ff; }
        .card {
          padding: 1.25rem 1.5rem; border: 1px solid #b026ff55; border-radius: 12px; background: #0d0b1ecc;
          box-shadow: 0 0 24px #b026ff22, inset 0 0 12px #3ef2ff11;
        }
        ul { padding-left: 1.2rem; }
        footer { margin-top: 3rem; font-size: .9rem; color: #6f7aa3; }
        """;

    private static string Layout(string title, string body) => $"""
        <!DOCTYPE html>
        <html lang="en">
        <head>
        <meta charset="utf-8">
        <meta name="viewport" content="width=device-width, initial-scale=1">
        <title>{title}</title>
        <style>
        {Style}
        </style>
        </head>
        <body>
        <main>
        {body}
        </main>
        </body>
        </html>
        """;

    public static readonly string Home = Layout("Cinder Marrow", $"""
        <h1>Cinder Marrow</h1>
        <p class="tag">A neon arcade climb for phones, tablets and the desktop.</p>
        <div class="card">
        <p>Guide a glowing sphere up an endless shaft between two walls. The sphere sways on its own; you only
        control the climb: hold to rise, let go to brake, double tap for an extra push. Slip past sliding,
        spinning and flashing obstacles, grab time pickups to keep the countdown alive, collect smaragds for
        new trail colours and extra lives, and chase your best height on the leaderboard.</p>
        </div>
        <footer><a href="{PageEndpoints.TermsPath}">Terms and privacy</a></footer>
        """);

    public static readonly string Terms = Layout("Cinder Marrow: terms and privacy", """
        <h1>Terms &amp; privacy</h1>
        <p class="tag">Cinder Marrow</p>
        <div class="card">
        <h2>What the game stores</h2>
        <ul>
        <li>A savegame on your device: your progress, smaragds, lives, unlocked trails, best score and settings.</li>
        <li>An optional cloud save: when you sign in to the game-services account, a copy of the same savegame
        is kept there, together with your leaderboard score and achievements.</li>
        <li>The game checks whether its server can be reached; that request carries no personal data and
        nothing about it is kept.</li>
        </ul>
        <h2>Adverts</h2>
        <p>The game shows adverts between runs and, when you ask for them, rewarded adverts. Adverts are
        personalised only if you agree to it in the consent window. Without your consent, every advert request
        asks for non-personalised adverts. You can change your choice at any time in the game's options.</p>
        <h2>Terms of use</h2>
        <p>The game is provided as is, for personal entertainment. Smaragds, lives and trails have no cash
        value and cannot be exchanged.</p>
        <h2>Contact</h2>
        <p>Questions about these terms or your data: <a href="mailto:contact@cinder-marrow.example">contact@cinder-marrow.example</a></p>
        </div>
        <footer><a href="/">Back to Cinder Marrow</a></footer>
        """);
}
