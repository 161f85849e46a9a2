namespace Quill.Platform.Desktop;

/// <summary>
/// The placements (code ids) on which the desktop ad service fails on purpose, so that content can be
/// tried against every outcome; every other non-empty code id loads and rewards normally.
/// </summary>
public static class DesktopAdPlacements
{
    /// <summary>Loading fails with <see cref="NO_FILL_CODE"/>: there is no ad to show.</summary>
    public const string NO_FILL = "desktop_no_fill";

    /// <summary>Loads and shows; the video then fails to play.</summary>
    public const string VIDEO_ERROR = "desktop_video_error";

    /// <summary>Loads, shows and plays to the end; the reward is then not verified.</summary>
    public const string NO_REWARD = "desktop_no_reward";

    /// <summary>Loads as an express (template-rendered) rewarded video.</summary>
    public const string EXPRESS = "desktop_express";

    public const int NO_FILL_CODE = 20001;
    public const string NO_FILL_MESSAGE = "no ad to show for this placement";

    /// <summary>The request had no code id (an empty or unreadable request).</summary>
    public const int EMPTY_CODE_ID_CODE = 40006;
    public const string EMPTY_CODE_ID_MESSAGE = "the ad slot has no code id";
}
