/*
 * Forwards to the platform's Path and Directory classes and turns backslashes in the returned
 * paths into slashes. A single path goes through ReplaceDelimiter and a listing through All, which
 * applies ReplaceDelimiter to its entries; character arrays and yes/no answers come back as the
 * platform gives them. The last two methods start instead from the source path that the compiler
 * puts in at the call. The class holds no state, so calls need no order, and exceptions of the
 * platform calls reach the caller.
 */
using System.Runtime.CompilerServices;

/// <summary>
/// The platform's path and folder-listing operations with every returned path using "/" as the
/// separator, whatever platform the code runs on. Inputs are passed on unchanged; a null result of
/// the platform operation stays null.
/// </summary>
public static class PathUtility
{
    /// <summary>
    /// The attribute promises the compiler a non-null result for a non-null argument, which lets
    /// the wrappers below return plain string without null warnings.
    /// </summary>
    [return: System.Diagnostics.CodeAnalysis.NotNullIfNotNull(nameof(targetPath))]
    public static string? ReplaceDelimiter(string? targetPath) => targetPath?.Replace('\\', '/');

    /// <summary>
    /// Overwrites the entries of the array it is given and returns that same array; the callers
    /// here pass fresh listings, so nobody else's array changes.
    /// </summary>
    private static string[] All(string[] paths)
    {
        for (var i = 0; i < paths.Length; i++) paths[i] = ReplaceDelimiter(paths[i]);
        return paths;
    }

    public static string ChangeExtension(string path, string extension) => ReplaceDelimiter(Path.ChangeExtension(path, extension));
    /// <summary>
    /// A rooted later part discards what stands before it: "a" with "/b" gives "/b", not "a/b".
    /// </summary>
    public static string Combine(string path1, string path2) => ReplaceDelimiter(Path.Combine(path1, path2));
    public static string Combine(string path1, string path2, string path3) => ReplaceDelimiter(Path.Combine(path1, path2, path3));
    public static string Combine(string path1, string path2, string path3, string path4) => ReplaceDelimiter(Path.Combine(path1, path2, path3, path4));
    public static string Combine(params string[] paths) => ReplaceDelimiter(Path.Combine(paths));
    /// <summary>
    /// Null for a root folder or a null path, but "" for a bare name such as "a.txt".
    /// </summary>
    public static string? GetDirectoryName(string? path) => ReplaceDelimiter(Path.GetDirectoryName(path));
    public static string GetExtension(string path) => ReplaceDelimiter(Path.GetExtension(path));
    public static string GetFileName(string path) => ReplaceDelimiter(Path.GetFileName(path));
    public static string GetFileNameWithoutExtension(string path) => ReplaceDelimiter(Path.GetFileNameWithoutExtension(path));
    public static string GetFullPath(string path) => ReplaceDelimiter(Path.GetFullPath(path));
    public static string? GetPathRoot(string? path) => ReplaceDelimiter(Path.GetPathRoot(path));
    public static string GetRandomFileName() => ReplaceDelimiter(Path.GetRandomFileName());
    /// <summary>
    /// Unlike GetRandomFileName, this creates an empty file on disk, which the caller has to
    /// delete.
    /// </summary>
    public static string GetTempFileName() => ReplaceDelimiter(Path.GetTempFileName());
    public static string GetTempPath() => ReplaceDelimiter(Path.GetTempPath());
    public static char[] GetInvalidFileNameChars() => Path.GetInvalidFileNameChars();
    public static char[] GetInvalidPathChars() => Path.GetInvalidPathChars();
    public static bool HasExtension(string path) => Path.HasExtension(path);
    public static bool IsPathRooted(string path) => Path.IsPathRooted(path);

    /// <summary>
    /// Entries begin with the path as passed in, so a relative argument gives relative results; a
    /// missing folder throws.
    /// </summary>
    public static string[] GetDirectories(string path) => All(Directory.GetDirectories(path));
    public static string[] GetDirectories(string path, string searchPattern) => All(Directory.GetDirectories(path, searchPattern));
    public static string[] GetDirectories(string path, string searchPattern, SearchOption searchOption) => All(Directory.GetDirectories(path, searchPattern, searchOption));
    public static string[] GetFiles(string path) => All(Directory.GetFiles(path));
    public static string[] GetFiles(string path, string searchPattern) => All(Directory.GetFiles(path, searchPattern));
    public static string[] GetFiles(string path, string searchPattern, SearchOption searchOption) => All(Directory.GetFiles(path, searchPattern, searchOption));
    public static string[] GetFileSystemEntries(string path) => All(Directory.GetFileSystemEntries(path));
    public static string[] GetFileSystemEntries(string path, string searchPattern) => All(Directory.GetFileSystemEntries(path, searchPattern));
    public static string[] GetFileSystemEntries(string path, string searchPattern, SearchOption searchOption) => All(Directory.GetFileSystemEntries(path, searchPattern, searchOption));

    /// <summary>The calling source file's path (filled in at build time), normalised; "" when unknown.</summary>
    public static string GetSelfPath([CallerFilePath] string sourceFilePath = "") => ReplaceDelimiter(sourceFilePath ?? "");

    /// <summary>The relative URI reference from the engine's data folder to the calling source file.</summary>
    public static string GetSelfPathFromAssets([CallerFilePath] string sourceFilePath = "")
    {
        // Without a trailing slash the last segment counts as a file: from "/p/Data" to
        // "/p/Data/X/A.cs" the result is "Data/X/A.cs".
        var from = new Uri(Engine.Application.dataPath);
        var to = new Uri(sourceFilePath);
        // The text stays URI-escaped, so a space in a folder name reads "%20".
        return from.MakeRelativeUri(to).ToString();
    }
}
