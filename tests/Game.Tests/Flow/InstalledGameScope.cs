using Mosswick.Game.Common;
using Mosswick.Game.Content;
using Mosswick.Game.Scenes;

namespace Mosswick.Game.Tests.Flow;

/// <summary>
/// Installing the whole game hooks the goal row, the end-of-match flow and the desktop advert into
/// every match; other test classes build bare matches. This puts the hooks back as it found them.
/// </summary>
internal sealed class InstalledGameScope : IDisposable
{
    private readonly List<Action<GameScene>> _extensions = new(MatchSceneBuilder.Extensions);
    private readonly Func<global::Ads.IRewardedVideo?>? _video = PuzzleMatchManager.rewardedVideoFactory;

    public void Dispose()
    {
        MatchServices.Reset();
        Mosswick.Game.Popups.EndOfMatchServices.Reset();
        TutorialSetup.Uninstall();
        Mosswick.Game.Popups.MapOpeningSetup.Uninstall();
        MatchSceneBuilder.Extensions.Clear();
        MatchSceneBuilder.Extensions.AddRange(_extensions);
        PuzzleMatchManager.rewardedVideoFactory = _video;
    }
}
