/*
 * Tests when users are asked for a rating, in two independent ways. The Android part counts
 * sessions, compares them with a remote minimum and runs a request-then-launch review flow whose
 * callbacks are logged in order. The older panel decides from a stored last-play time and a play
 * count, with the current day injected through LocalToday so that results do not depend on the
 * clock. Each test opens its own ShellKit first, because the settings, remote texts and fake
 * device belong to it.
 */
using System.Globalization;
using Nubiro.Engine;
using Nubiro.Engine.Platform;
using Nubiro.UI;
using Nubiro.Utilities;

namespace Nubiro.Sdk.Tests.Shell;

public class RatingTests
{
    /// <summary>
    /// The minimum is inclusive: 3 sessions with a minimum of 3 pass, 2 do not. Without a remote
    /// minimum even a missing count passes. A review key blocks the prompt whatever it holds, even
    /// an empty string.
    /// </summary>
    [Theory]
    // stored sessions (null: none), remote minimum (null: none), review done (null: no key) -> may prompt
    [InlineData(null, null, null, true)]
    [InlineData(null, null, "", false)]
    [InlineData(10, null, "anything", false)]
    [InlineData(2, "3", null, false)]
    [InlineData(3, "3", null, true)]
    [InlineData(4, "\"3\"", null, true)]   // a minimum that is no number counts as 0
    public void The_prompt_needs_enough_sessions_and_no_review_yet(int? sessions, string? minimum, string? done, bool expected)
    {
        using var kit = new ShellKit();
        // A null argument writes no key at all, which is a different case from storing 0 or an
        // empty text.
        if (sessions is { } n) NubiroSettingsStore.Save(NubiroSettingsStore.ANDROID_SESSION_COUNT, n);
        if (done is not null) NubiroSettingsStore.Save(NubiroSettingsStore.ANDROID_REVIEW_DONE, done);
        if (minimum is not null) ShellKit.RemoteTexts(("Generic", "Rating", [("Generic_Rating_minsession", minimum)]));
        Assert.Equal(expected, new AndroidInAppRating().CanShowRatingPopUp());
    }

    [Fact]
    public void Sessions_count_up_and_the_review_mark_is_stored()
    {
        using var kit = new ShellKit();
        var rating = new AndroidInAppRating();
        // The count starts from a missing key, read as 0, so two calls give 2.
        rating.SetAndroidSessionCount();
        rating.SetAndroidSessionCount();
        Assert.Equal(2, rating.GetAndroidSessionCount());
        rating.AndroidRatingReviewDone();
        Assert.Equal("DONE", NubiroSettingsStore.GetStringPrefs("ANDROID_REVIEW_DONE"));
        Assert.False(rating.CanShowRatingPopUp());
    }

    [Fact]
    public void The_review_is_requested_then_launched_and_each_step_reports_once()
    {
        using var kit = new ShellKit();
        var manager = new GameObject("ReviewManager").AddComponent<NubiroAndroidReviewManager>();
        var log = new List<string>();
        manager.RequestReviewInfoObject(() => log.Add("info"), e => log.Add("error " + e));
        // Callbacks arrive with the frames, so the test steps before it looks at the result.
        kit.Host.Step(2);
        Assert.True(manager.HasReviewInfo);
        manager.LaunchTheInAppReviewFlow(() => { log.Add("launched"); new AndroidInAppRating().AndroidRatingReviewDone(); }, e => log.Add("error " + e));
        kit.Host.Step(2);
        Assert.Equal(["info", "launched"], log);
        // Launching uses up the review info; another launch would need a new request.
        Assert.False(manager.HasReviewInfo);
        Assert.Equal(1, kit.Platform.Device.InAppReview.RequestCount);
        Assert.Equal(1, kit.Platform.Device.InAppReview.LaunchCount);
        Assert.True(NubiroSettingsStore.HasKey("ANDROID_REVIEW_DONE"));
    }

    [Fact]
    public void A_failed_step_or_a_launch_without_info_only_calls_the_error()
    {
        using var kit = new ShellKit();
        var manager = new GameObject("ReviewManager").AddComponent<NubiroAndroidReviewManager>();
        var log = new List<string>();
        // No info was requested yet, so the launch goes straight to the error callback and the
        // device sees no launch, as the count of 0 below confirms.
        manager.LaunchTheInAppReviewFlow(() => log.Add("launched"), e => log.Add("error"));
        kit.Host.Step(2);
        // Makes the fake store fail the request; its text is handed to the error callback
        // unchanged.
        kit.Platform.Device.InAppReview.FailWith = "store not reachable";
        manager.RequestReviewInfoObject(() => log.Add("info"), e => log.Add("error " + e));
        kit.Host.Step(2);
        Assert.Equal(["error", "error store not reachable"], log);
        Assert.Equal(0, kit.Platform.Device.InAppReview.LaunchCount);
        Assert.False(NubiroSettingsStore.HasKey("ANDROID_REVIEW_DONE"));
    }

    /// <summary>
    /// Builds the older panel's scene: an inactive child named ReviewPanel under the object that
    /// carries the component. The test never assigns the panel, so the component has to find it.
    /// LocalToday is replaced before the first frame, so work done in that frame already sees the
    /// chosen day.
    /// </summary>
    private static NubiroReview ReviewScene(ShellKit kit, DateTime today)
    {
        var go = new GameObject("Review");
        var panel = new GameObject("ReviewPanel");
        panel.Transform.SetParent(go.Transform, false);
        panel.SetActive(false);
        var review = go.AddComponent<NubiroReview>();
        review.LocalToday = () => today;
        kit.Host.Step();
        return review;
    }

    /// <summary>
    /// Writes a day as the decimal file time the component stores. Marking it as local matters:
    /// ToFileTimeUtc takes an unspecified kind as UTC, which would shift the value by the machine's
    /// offset.
    /// </summary>
    private static string FileTime(DateTime localDay) =>
        DateTime.SpecifyKind(localDay, DateTimeKind.Local).ToFileTimeUtc().ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The limits differ in kind: the time away must exceed 7 days, so 8 passes and 7 fails, while
    /// 15 plays are enough and 14 are not. A missing key on either side keeps the panel hidden.
    /// </summary>
    [Theory]
    // days since the last play (null: no key), plays (null: no key) -> shown
    [InlineData(8, 15, true)]
    [InlineData(8, 14, false)]
    [InlineData(7, 20, false)]
    [InlineData(30, 100, true)]
    [InlineData(null, 15, false)]
    [InlineData(8, null, false)]
    [InlineData(null, null, false)]
    public void The_older_panel_shows_after_a_week_away_and_fifteen_plays(int? daysAway, int? plays, bool shown)
    {
        using var kit = new ShellKit();
        var today = new DateTime(2026, 12, 27);
        if (daysAway is { } d) NubiroSettingsStore.Save(NubiroReview.LastPlayKey, FileTime(today.AddDays(-d)));
        if (plays is { } p) NubiroSettingsStore.Save(NubiroReview.TimesPlayedKey, p);
        var review = ReviewScene(kit, today);
        // Pausing and resuming plays the part of the app going to the background and coming back.
        kit.Host.Runtime.SetPaused(true);
        kit.Host.Runtime.SetPaused(false);
        Assert.Equal(shown, review.ReviewPanel!.ActiveSelf);
        // Closing is also run in the rows where the panel was never opened, and must leave it
        // inactive there.
        review.CloseReviewPanel();
        Assert.False(review.ReviewPanel.ActiveSelf);
    }

    /// <summary>
    /// The rows cover text, an empty value, the smallest long (a valid number but no valid file
    /// time), a number too large for a long, and a fraction.
    /// </summary>
    [Theory]
    [InlineData("not a number")]
    [InlineData("")]
    [InlineData("-9223372036854775808")]
    [InlineData("99999999999999999999999")]
    [InlineData("12.5")]
    public void A_damaged_last_play_counts_as_none(string stored)
    {
        using var kit = new ShellKit();
        NubiroSettingsStore.Save(NubiroReview.LastPlayKey, stored);
        // Fifty plays clear the play limit, so the damaged time alone decides the result.
        NubiroSettingsStore.Save(NubiroReview.TimesPlayedKey, 50);
        var review = ReviewScene(kit, new DateTime(2026, 12, 27));
        Assert.False(review.ShouldShow());
    }

    [Fact]
    public void The_panel_opens_the_makers_web_site()
    {
        using var kit = new ShellKit();
        var review = ReviewScene(kit, new DateTime(2026, 12, 27));
        review.GoToReview();
        Assert.Equal([review.MakerWebsite], kit.Platform.Device.OpenedUrls);
    }
}
