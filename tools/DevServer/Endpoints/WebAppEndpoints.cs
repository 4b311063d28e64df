using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;

namespace DevServer.Endpoints;

/// <summary>
/// The hosted web application: the files of the web root under "/game/" ("index.html" as the
/// default document, "/game" redirected to "/game/"), every answer with "Cache-Control: no-cache"
/// so an edited page is seen on the next load; "GET /" redirects to "/game/". The same files are
/// served from the root as well, so a production build made with an absolute base ("/", the
/// default of Vite and most bundlers), whose page at "/game/" asks for "/assets/index-....js",
/// finds its files too; the server's own endpoints win over a file of the same path.
/// </summary>
public sealed class WebAppEndpoints(string webRoot) : IEndpointGroup
{
    public const string PathText = "/game";

    private readonly PhysicalFileProvider _files = new(webRoot);

    /// <summary>The folder served.</summary>
    public string WebRoot => _files.Root;

    public void UseAfterFaults(IApplicationBuilder app)
    {
        app.UseDefaultFiles(new DefaultFilesOptions
        {
            FileProvider = _files,
            RequestPath = PathText,
            DefaultFileNames = ["index.html"],
        });
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = _files,
            RequestPath = PathText,
            ContentTypeProvider = WebContentTypes.Create(),
            OnPrepareResponse = file => file.Context.Response.Headers.CacheControl = "no-cache",
        });
        // Files only at the root: "/" itself still redirects to the game's address.
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = _files,
            ContentTypeProvider = WebContentTypes.Create(),
            OnPrepareResponse = file => file.Context.Response.Headers.CacheControl = "no-cache",
        });
    }

    public void MapEndpoints(IEndpointRouteBuilder endpoints)
    {
        endpoints.MapGet("/", context =>
        {
            context.Response.Redirect(PathText + "/");
            return Task.CompletedTask;
        });
    }
}

/// <summary>
/// Content types of the web application's files: the framework's table, with UTF-8 named for the
/// text types a page loads, modules (.mjs) as JavaScript, and TypeScript (.ts, so also .d.ts
/// declarations) as TypeScript rather than the MPEG transport stream the table maps ".ts" to.
/// </summary>
internal static class WebContentTypes
{
    public static FileExtensionContentTypeProvider Create()
    {
        var table = new FileExtensionContentTypeProvider();
        table.Mappings[".html"] = "text/html; charset=utf-8";
        table.Mappings[".htm"] = "text/html; charset=utf-8";
        table.Mappings[".js"] = "text/javascript; charset=utf-8";
        table.Mappings[".mjs"] = "text/javascript; charset=utf-8";
        table.Mappings[".css"] = "text/css; charset=utf-8";
        table.Mappings[".json"] = "application/json";
        table.Mappings[".map"] = "application/json";
        table.Mappings[".png"] = "image/png";
        table.Mappings[".svg"] = "image/svg+xml";
        table.Mappings[".txt"] = "text/plain; charset=utf-8";
        table.Mappings[".csv"] = "text/csv; charset=utf-8";
        table.Mappings[".ts"] = "application/typescript; charset=utf-8";
        table.Mappings[".wasm"] = "application/wasm";
        return table;
    }
}
