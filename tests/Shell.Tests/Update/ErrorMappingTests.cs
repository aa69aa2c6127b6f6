/*
 * Pins down three static functions of AssetUpdater with tables of input and result: the two forms
 * of OnError, for a response code and for a transport text, and the version check IsBelow. The
 * cases share no state and need no kit or server, so a new code, text or version is covered by
 * adding a row.
 */
using Framework;

namespace VyxShell.Shell.Tests.Update;

public sealed class ErrorMappingTests
{
    /// <summary>
    /// Zero counts as no error, but a redirect such as 301 is not taken for success.
    /// </summary>
    [Theory]
    [InlineData(200L, UpdateError.None)]
    [InlineData(206L, UpdateError.None)]
    [InlineData(0L, UpdateError.None)]
    [InlineData(404L, UpdateError.FileNotFound)]
    [InlineData(416L, UpdateError.RangeNotSatisfiable)]
    [InlineData(500L, UpdateError.UnknownError)]
    [InlineData(301L, UpdateError.UnknownError)]
    [InlineData(-1001L, UpdateError.Timeout)]
    [InlineData(-1002L, UpdateError.UnknownError)]
    [InlineData(-1003L, UpdateError.UnknownError)]
    [InlineData(-1004L, UpdateError.ConnectFailure)]
    [InlineData(-1005L, UpdateError.KeepAliveFailure)]
    [InlineData(-1009L, UpdateError.KeepAliveFailure)]
    [InlineData(-1006L, UpdateError.UnknownError)]
    [InlineData(-1L, UpdateError.UnknownError)]
    public void ResponseCodes(long code, UpdateError expected) => Assert.Equal(expected, AssetUpdater.OnError(code));

    /// <summary>
    /// Null and empty text both mean that nothing failed.
    /// </summary>
    [Theory]
    [InlineData(null, UpdateError.None)]
    [InlineData("", UpdateError.None)]
    [InlineData("Failed to receive data", UpdateError.ConnectFailure)]
    [InlineData("Cannot connect to destination host", UpdateError.ConnectFailure)]
    [InlineData("Request timeout", UpdateError.Timeout)]
    [InlineData("Request aborted", UpdateError.UnknownError)]
    [InlineData("Response body too large", UpdateError.UnknownError)]
    public void TransportErrorTexts(string? text, UpdateError expected) => Assert.Equal(expected, AssetUpdater.OnError(text));

    /// <summary>
    /// Fields compare as numbers from the left: 1.10.0 is not below 1.9.5 because 10 &gt; 9.
    /// </summary>
    [Theory]
    [InlineData("1.2.0", "1.3.0", true)]
    [InlineData("1.2.0", "1.1.9", false)]
    [InlineData("1.2.0", "1.2.0", false)]
    [InlineData("1.10.0", "1.9.5", false)]
    [InlineData("1.2", "1.2.1", false)] // only the application's own fields count
    [InlineData("1.2.0", "1.2", false)] // a missing minimum field counts as 0
    [InlineData("1.2.0", "", false)]
    [InlineData("1.2.0", "2.x.0", true)]
    public void ApplicationTooOld(string own, string minimum, bool below) => Assert.Equal(below, AssetUpdater.IsBelow(own, minimum));
}
