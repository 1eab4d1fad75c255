/*
 * Pins the two path checks of DesktopUpdateFiles, which return null for an acceptable path and a
 * problem text otherwise. ProductPathProblem takes paths relative to the install root, while
 * ToolPathProblem takes paths that start with a slash and lie below the tool folder. Tests compare
 * the texts, so rewording a message breaks them.
 */
namespace ReleaseFormat.Tests;

/// <summary>Which paths a desktop product list may name below the install root, and which it may not.</summary>
public sealed class DesktopListTests
{
    /// <summary>
    /// Used as text for the checks; the tests create nothing there.
    /// </summary>
    private const string Root = "/srv/install";

    // Every name the update keeps for itself, at the top of the install root or as a folder.
    [Theory]
    [InlineData("UpdateTool/UpdateTool", "UpdateTool")]
    [InlineData("versions.bytes", "versions.bytes")]
    [InlineData("updateDataTemp.bytes", "updateDataTemp.bytes")]
    [InlineData("updateConst.bytes", "updateConst.bytes")]
    [InlineData("delectDataTemp.bytes", "delectDataTemp.bytes")]
    [InlineData("updateJournal.bytes", "updateJournal.bytes")]
    [InlineData("updateStaging/x.dll", "updateStaging")]
    [InlineData("updateBackup/x.dll", "updateBackup")]
    [InlineData("release.bytes", "release.bytes")]
    [InlineData("release.sig", "release.sig")]
    public void A_product_path_may_not_name_the_updates_own_files(string path, string reserved) =>
        Assert.Equal("path names the update's own '" + reserved + "'", DesktopUpdateFiles.ProductPathProblem(Root, path));

    /// <summary>
    /// A reserved name counts when it is the whole first segment: "lib/UpdateTool/notes.txt" has it
    /// deeper down, and "versions.bytes.old" merely begins with it.
    /// </summary>
    [Theory]
    [InlineData("Vellumar")]
    [InlineData("lib/deep/data.bin")]
    [InlineData("EduLauncher_Data/StreamingAssets/aot_zhujiemian/versions.bytes")]
    [InlineData("lib/UpdateTool/notes.txt")]
    [InlineData("versions.bytes.old")]
    public void Product_paths_below_the_root_that_only_look_alike_are_fine(string path) =>
        Assert.Null(DesktopUpdateFiles.ProductPathProblem(Root, path));

    /// <summary>
    /// The empty-string fallback turns a wrongly accepted path (null) into an ordinary failed
    /// assertion. "a//b" is refused for its empty middle segment.
    /// </summary>
    [Theory]
    [InlineData("../outside", "segment")]
    [InlineData("/etc/passwd", "rooted")]
    [InlineData("a//b", "segment")]
    public void A_product_path_that_is_not_plain_is_refused_by_the_path_rule(string path, string part) =>
        Assert.Contains(part, DesktopUpdateFiles.ProductPathProblem(Root, path) ?? string.Empty, StringComparison.Ordinal);

    /// <summary>
    /// A lone "/" names no file and gets the same message as a missing slash.
    /// </summary>
    [Theory]
    [InlineData("/UpdateTool.dll", null)]
    [InlineData("/lib/x.so", null)]
    [InlineData("UpdateTool.dll", "tool path does not begin with '/'")]
    [InlineData("/", "tool path does not begin with '/'")]
    public void Tool_paths_begin_with_a_slash_below_the_tool_folder(string path, string? problem) =>
        Assert.Equal(problem, DesktopUpdateFiles.ToolPathProblem(Root + "/UpdateTool", path));
}
