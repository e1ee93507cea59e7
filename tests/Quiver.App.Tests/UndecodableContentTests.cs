/*
 * Damages one byte in a copy of the shipped content and runs validate on it in-process with
 * standard error captured. The run must end with exit code 2 and a message naming the file and a
 * line. The shipped files are read, never written.
 */
using Quiver.App;
using Quiver.Engine;

namespace Quiver.App.Tests;

/// <summary>Shipped content with one byte that is not UTF-8: the file is named, nothing throws.</summary>
public class UndecodableContentTests
{
    private static string CopyOfShippedContent()
    {
        var from = ContentLibrary.FindContentRoot()!;
        var to = Directory.CreateTempSubdirectory("quiver-undecodable-").FullName;
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
        return to;
    }

    [Theory]
    [InlineData("recordings/testInputConfig.json", "sceneName")]
    [InlineData("scenes/main.json", "\"name\"")]
    public void Validate_names_a_file_with_a_byte_that_is_not_UTF8_and_exits_2(string file, string near)
    {
        var root = CopyOfShippedContent();
        try
        {
            var path = Path.Combine(root, file);
            var bytes = File.ReadAllBytes(path);
            // A character index is used as a byte index, which holds while everything before it is
            // ASCII. The text in near must occur in the file, as IndexOf gives -1 otherwise.
            int at = System.Text.Encoding.UTF8.GetString(bytes).IndexOf(near, StringComparison.Ordinal) + near.Length + 3;
            // 0xFF occurs nowhere in valid UTF-8, so the file cannot be decoded whatever bytes
            // surround it.
            bytes[at] = 0xFF;
            File.WriteAllBytes(path, bytes);

            var err = new StringWriter();
            var old = Console.Error;
            Console.SetError(err);
            int code;
            try { code = QuiverCommandLine.Run(new[] { "validate", "--content", root }); }
            finally { Console.SetError(old); }
            Assert.Equal(2, code);
            // The line number is left open, so edits to the shipped file don't break the test.
            Assert.Contains($"{file} (line ", err.ToString());
            Assert.Contains("not UTF-8 text", err.ToString());
        }
        finally { Directory.Delete(root, recursive: true); }
    }
}
