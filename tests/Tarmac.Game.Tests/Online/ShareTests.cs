/*
 * Runs each way of sharing twice, once with a working clipboard and once with a writer that
 * throws. Every pass has a fresh host, so notices and clipboard text cannot carry over. The share
 * is started by its name from the table, then its result, the notice and the clipboard text are
 * compared.
 */
using Tarmac.Engine;
using Tarmac.Game.Online;

namespace Tarmac.Game.Tests.Online;

/// <summary>The posts and the Twitter buttons put a ready text on the clipboard, say so, and report true; a clipboard that refuses reports false.</summary>
public sealed class ShareTests
{
    /// <summary>
    /// The 12345 in these texts is the score that the switch below passes in, so the two have to
    /// change together.
    /// </summary>
    public static TheoryData<string, string> Shares => new()
    {
        { "score post", "- has blazed past 12345 score in #Zarvik3TheGame ! Think you can do better? Prove it!" },
        { "tweet", "- has blazed past 12345 score in #Zarvik3TheGame ! Think you can do better? Prove it!" },
        { "tell a friend", FacebookInterface.TellAFriendText },
        { "tweet about the game", FacebookInterface.TellAFriendText },
    };

    [Theory]
    [MemberData(nameof(Shares))]
    public void A_share_puts_its_text_on_the_clipboard_and_says_so(string share, string text)
    {
        foreach (var refuses in new[] { false, true })
        {
            using var host = new HeadlessHost(TestFolders.New());
            if (refuses)
            {
                host.ExpectErrors("clipboard");
                host.Context.Application.ClipboardWriter = _ => throw new InvalidOperationException("no clipboard owner");
            }
            var social = FacebookInterface.SharedInstance();
            string? notice = null;
            // The notice is listened for on the Facebook instance even when the share goes through
            // the Twitter one.
            social.ShareNotice += n => notice = n;
            object? posted = null;
            switch (share)
            {
                case "score post": social.ShareMessageOnUserWall(12345, r => posted = r); break;
                case "tweet": TwitterInterface.SharedInstance().tweetScore(12345, r => posted = r); break;
                case "tell a friend": social.tellAFriend(r => posted = r); break;
                // tweetAboutApp takes no callback, so whether a notice appeared serves as its
                // result.
                default: TwitterInterface.SharedInstance().tweetAboutApp(); posted = notice is not null; break;
            }
            Assert.Equal(!refuses, posted);
            Assert.Equal(refuses ? null : FacebookInterface.CopiedNotice, notice);
            // This holds in both passes: ClipboardText keeps the text even when the writer threw.
            Assert.Equal(text, host.Context.Application.ClipboardText);
        }
    }
}
