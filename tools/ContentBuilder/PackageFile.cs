namespace Tarn.ContentBuilder;

/// <summary>One file of the bundle folder as the file list names it.</summary>
internal sealed record PackageFile(string Path, string Md5, long Size);
