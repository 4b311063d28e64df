using Engine;

namespace Platform.Review;

/// <summary>Outcome codes of the review flow; <see cref="NoError"/> means the step succeeded.</summary>
public enum ReviewErrorCode
{
    NoError = 0,
    PlayStoreNotFound = 1,
    NoActiveNetwork = 2,
    ErrorRequestingFlow = 3,
    ErrorLaunchingFlow = 4,
}

/// <summary>What the review flow was started with; opaque to the app.</summary>
public sealed class ReviewInfo
{
    internal ReviewInfo() { }
}

/// <summary>An asynchronous review step that the app polls once per frame.</summary>
public sealed class ReviewOperation<T>
{
    public bool IsDone { get; private set; }
    public ReviewErrorCode Error { get; private set; }
    public T? Result { get; private set; }

    internal void Complete(ReviewErrorCode error, T? result)
    {
        Error = error;
        Result = result;
        IsDone = true;
    }
}

/// <summary>
/// The store's in-app review stand-in: requesting a flow succeeds at once unless a test says
/// otherwise; launching it shows a native prompt (a request to rate, five stars, "Not now", in
/// the player's language) over everything and completes when the user answers. Whether the user rated is not reported, as
/// with the real store.
/// </summary>
public sealed class ReviewManager
{
    /// <summary>What the stand-in keeps for one host (one run of the app).</summary>
    private sealed class State
    {
        public ReviewErrorCode RequestAnswer = ReviewErrorCode.NoError;
        public ReviewErrorCode LaunchAnswer = ReviewErrorCode.NoError;
        public bool ShowPrompt = true;
        public int LastRating = -1;
    }

    private static readonly HostLocal<State> S = new(() => new State());

    /// <summary>The error the next request-flow step answers (tests).</summary>
    public static ReviewErrorCode RequestAnswer
    {
        get => S.ValueOrNull?.RequestAnswer ?? ReviewErrorCode.NoError;
        set => S.Value.RequestAnswer = value;
    }

    /// <summary>The error the launch step answers (tests); launching also completes at once when set to an error.</summary>
    public static ReviewErrorCode LaunchAnswer
    {
        get => S.ValueOrNull?.LaunchAnswer ?? ReviewErrorCode.NoError;
        set => S.Value.LaunchAnswer = value;
    }

    /// <summary>Whether the prompt is shown (false in tests that only follow the codes).</summary>
    public static bool ShowPrompt
    {
        get => S.ValueOrNull?.ShowPrompt ?? true;
        set => S.Value.ShowPrompt = value;
    }

    /// <summary>The stars given in the last prompt of this run, 0 for "Not now" (for the shell's own log and tests).</summary>
    public static int LastRating => S.ValueOrNull?.LastRating ?? -1;

    public ReviewOperation<ReviewInfo> RequestReviewFlow()
    {
        var op = new ReviewOperation<ReviewInfo>();
        var error = RequestAnswer;
        op.Complete(error, error == ReviewErrorCode.NoError ? new ReviewInfo() : null);
        return op;
    }

    public ReviewOperation<bool> LaunchReviewFlow(ReviewInfo? info)
    {
        var op = new ReviewOperation<bool>();
        if (info == null) { op.Complete(ReviewErrorCode.ErrorLaunchingFlow, false); return op; }
        if (LaunchAnswer != ReviewErrorCode.NoError || !ShowPrompt || EngineHost.Current == null)
        {
            op.Complete(LaunchAnswer, LaunchAnswer == ReviewErrorCode.NoError);
            return op;
        }
        ReviewPrompt.Show(stars =>
        {
            S.Value.LastRating = stars;
            op.Complete(ReviewErrorCode.NoError, true);
        });
        return op;
    }
}

/// <summary>The review prompt drawn in the window.</summary>
internal static class ReviewPrompt
{
    public static void Show(Action<int> answered)
    {
        var root = new GameObject("ReviewPrompt");
        GameObject.DontDestroyOnLoad(root);
        root.AddComponent<Canvas>().SortingOrder = 900;
        root.AddComponent<Image>().Color = new Color(0, 0, 0, 0.55f);
        var card = new GameObject("Card", root);
        card.Rect.Set(0.1f, 0.5f, 0.9f, 0.5f, 0, -120, 0, -120);
        var cardImage = card.AddComponent<Image>();
        cardImage.Color = Color.White;
        cardImage.CornerRadius = 16;
        var title = new GameObject("Title", card);
        title.Rect.Set(0, 1, 1, 1, 16, -80, 16, 14);
        var label = title.AddComponent<Label>();
        // Two lines, broken where they read well rather than wherever the card's width ends.
        label.Text = PlayerLanguage.Pick("Enjoying the game?\nRate it!", "ゲームを楽しんでいますか？\n評価をお願いします！");
        label.FontSize = 22;
        label.Color = Color.FromRgb(0x22, 0x22, 0x2A);

        void Finish(int stars)
        {
            GameObject.Destroy(root);
            answered(stars);
        }

        for (var i = 1; i <= 5; i++)
        {
            var stars = i;
            var star = new GameObject("Star" + i, card);
            star.Rect.SetCentered((i - 0.5f) / 5f, 0.5f, 52, 52, 0, 6);
            // The hit area is the whole square; what the player sees is a star.
            star.AddComponent<Image>().Color = new Color(1, 1, 1, 0);
            star.AddComponent<Button>().AddListener(() => Finish(stars));
            var glyph = new GameObject("Glyph", star).AddComponent<Label>();
            glyph.Text = "\u2605";
            glyph.FontSize = 44;
            glyph.Wrap = false;
            glyph.Color = Color.FromRgb(0xF6, 0xB1, 0x3C);
        }
        var buttons = root.GetComponentsInChildren<Button>().ToList();
        var later = new GameObject("NotNow", card);
        later.Rect.Set(0.3f, 0, 0.7f, 0, 0, 14, 0, -58);
        var laterImage = later.AddComponent<Image>();
        laterImage.Color = Color.FromRgb(0xE6, 0xE6, 0xEA);
        laterImage.CornerRadius = 10;
        later.AddComponent<Button>().AddListener(() => Finish(0));
        var laterText = new GameObject("Text", later).AddComponent<Label>();
        laterText.Text = PlayerLanguage.Pick("Not now", "後で");
        laterText.FontSize = 20;
        laterText.Color = Color.FromRgb(0x22, 0x22, 0x2A);

        // A modal layer: the keys are the prompt's (Escape is "Not now", where the focus also
        // starts), and no star takes a press before the prompt has been seen.
        var notNow = later.GetComponent<Button>()!;
        buttons.Add(notNow);
        var modal = root.AddComponent<ModalLayer>();
        modal.OnBack = () => { if (root.IsAlive && !root.IsDestroyPending) Finish(0); };
        modal.SetFocusOrder(buttons, notNow);
        foreach (var b in buttons) b.GetComponent<FocusRing>()!.GapColor = Color.White;
    }
}
