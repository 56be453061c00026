using System.Globalization;
using System.Numerics;
using Tilepath.Engine;

namespace Tilepath;

/// <summary>
/// The IQ readout of play: the profile's IQ total plus what the current attempt has earned, drawn with
/// digit sprites, pulsing whenever the figure grows. It is inactive until the game panel first opens.
/// </summary>
public sealed class IQScoreManager : Component
{
    public static IQScoreManager? inst;

    public ImageFontText? imageFontText;
    public float tmpScore;
    public float extraScore;
    /// <summary>The object the readout shows and hides (its own when left empty).</summary>
    public GameObject? readoutObject;

    static IQScoreManager() => Runtime.OnReset(() => inst = null);

    protected override void Awake()
    {
        inst = this;
        var bus = EventManager.Instance;
        bus.Register(GameEvent.EnterLevel, show);
        bus.Register(GameEvent.DailyLeaveLevel, hide);
        bus.Register(GameEvent.AddTmpScore, addTmpScore);
        bus.Register(GameEvent.AddTmpExtraScore, addExtraScore);
        bus.Register(GameEvent.ResetTmpScore, resetScores);
    }

    protected override void OnDestroy()
    {
        var bus = EventManager.Instance;
        bus.RemoveListering(GameEvent.EnterLevel, show);
        bus.RemoveListering(GameEvent.DailyLeaveLevel, hide);
        bus.RemoveListering(GameEvent.AddTmpScore, addTmpScore);
        bus.RemoveListering(GameEvent.AddTmpExtraScore, addExtraScore);
        bus.RemoveListering(GameEvent.ResetTmpScore, resetScores);
        if (inst == this) inst = null;
    }

    protected override void Start() => hide(null);

    private GameObject Shown => readoutObject ?? gameObject;

    /// <summary>The figure shown: the profile's total and this attempt's gains, with one decimal.</summary>
    public string figure => Helper.oneDecimalString(figureValue);

    private decimal figureValue => Player.Instance.getIQTotal() + IQConfig.Exact(tmpScore) + IQConfig.Exact(extraScore);

    public void show(object? _)
    {
        Shown.SetActive(true);
        showScore();
    }

    public void hide(object? _) => Shown.SetActive(false);

    public void addTmpScore(object? payload)
    {
        tmpScore = Add(tmpScore, ToFloat(payload));
        showScore();
        jump();
    }

    public void addExtraScore(object? payload)
    {
        float v = ToFloat(payload);
        extraScore = Add(extraScore, v);
        if (v <= 0f) return;
        showScore();
        jump();
    }

    public void subTmpScore(float v)
    {
        tmpScore = Add(tmpScore, -v);
        showScore();
    }

    public void resetScores(object? _)
    {
        resetTmpScore();
        resetExtraScore();
    }

    public void resetTmpScore() { tmpScore = 0f; showScore(); }
    public void resetExtraScore() { extraScore = 0f; showScore(); }

    /// <summary>Shows the figure, its characters written straight to the glyphs: it changes at every star
    /// taken, and a text made each time would be garbage.</summary>
    public void showScore()
    {
        if (imageFontText == null) return;
        Span<char> chars = stackalloc char[Helper.OneDecimalMaxChars];
        imageFontText.setText(chars[..Helper.formatOneDecimal(figureValue, chars)]);
    }

    public void jump()
    {
        var t = imageFontText?.transform;
        if (t == null) return;
        // made once: a star is taken many times a walk
        t.ScaleTo(new Vector3(1.2f), 0.2f).OnComplete(settle ??= Settle);
    }

    private Action? settle;

    private void Settle() => imageFontText?.transform.ScaleTo(Vector3.One, 0.2f);

    /// <summary>Gains come in tenths: they are added in decimal, so three stars of 0.1 make 0.3.</summary>
    private static float Add(float sum, float v) => (float)(IQConfig.Exact(sum) + IQConfig.Exact(v));

    private static float ToFloat(object? v) => v switch
    {
        float f => f,
        double d => (float)d,
        int i => i,
        _ => 0f,
    };
}

/// <summary>
/// A row of digit sprites centred on its object, one glyph object per character. Glyph objects are
/// pooled and reused position by position; a character without a glyph is skipped.
/// </summary>
public sealed class ImageFontText : Component
{
    public List<Sprite?> ListImage = new();
    public Sprite? dian;
    public int Length;
    public Prefab? fontPrefab;
    /// <summary>Canvas units per sprite pixel of the glyphs.</summary>
    public float unitsPerPixel = 1f;
    public Dictionary<string, Sprite?> fontDic = new(StringComparer.Ordinal);
    // Room for as many glyphs as the figure has characters (its buffer's 16), so a longer figure does not
    // grow them.
    public List<ImageFont> fontPool = new(16);
    public List<ImageFont> curFontList = new(16);
    public List<ImageFont> tmpCurFontList = new(16);
    /// <summary>The characters shown; <see cref="text"/> makes their string only when it is asked for.</summary>
    private char[] chars = new char[16];
    private int charCount;
    private string? textMade = "";

    /// <summary>The text shown.</summary>
    public string text => textMade ??= new string(chars, 0, charCount);

    /// <summary>The keys of the characters a figure is made of, made once (a string per character and
    /// figure would be garbage every time the figure changes).</summary>
    private static readonly string[] OneChar = Enumerable.Range(0, 128).Select(c => ((char)c).ToString()).ToArray();

    protected override void Awake()
    {
        for (int i = 0; i < ListImage.Count; i++) fontDic[i.ToString(CultureInfo.InvariantCulture)] = ListImage[i];
        fontDic["."] = dian;
        for (int i = 0; i < Length; i++)
        {
            var f = createFont();
            f.gameObject.SetActive(false);
            fontPool.Add(f);
        }
    }

    public ImageFont createFont()
    {
        GameObject go;
        if (fontPrefab != null) go = fontPrefab.Instantiate(gameObject.Scene, null);
        else
        {
            go = gameObject.Scene.CreateObject("glyph");
            go.AddComponent<RectTransform>();
            go.AddComponent<Image>().raycastTarget = false;
            go.AddComponent<ImageFont>();
        }
        var font = go.GetComponent<ImageFont>() ?? go.AddComponent<ImageFont>();
        font.img ??= go.GetComponent<Image>();
        font.setFontDic(fontDic);
        font.unitsPerPixel = unitsPerPixel;
        return font;
    }

    public ImageFont getFont()
    {
        if (fontPool.Count == 0) return createFont();
        var f = fontPool[0];
        fontPool.RemoveAt(0);
        return f;
    }

    public void setText(string value)
    {
        value ??= "";
        Keep(value);
        textMade = value;
        updateText();
    }

    /// <summary>Shows <paramref name="value"/> without making a string of it.</summary>
    public void setText(ReadOnlySpan<char> value)
    {
        Keep(value);
        textMade = null;
        updateText();
    }

    private void Keep(ReadOnlySpan<char> value)
    {
        if (value.Length > chars.Length) chars = new char[Math.Max(value.Length, chars.Length * 2)];
        value.CopyTo(chars);
        charCount = value.Length;
    }

    public void updateText()
    {
        tmpCurFontList.AddRange(curFontList);
        curFontList.Clear();
        for (int i = 0; i < charCount; i++)
        {
            char ch = chars[i];
            var key = ch < OneChar.Length ? OneChar[ch] : ch.ToString();
            if (!fontDic.TryGetValue(key, out var sprite) || sprite == null) continue;
            ImageFont glyph;
            if (tmpCurFontList.Count > 0)
            {
                glyph = tmpCurFontList[0];
                tmpCurFontList.RemoveAt(0);
            }
            else glyph = getFont();
            glyph.gameObject.SetActive(true);
            glyph.setStr(key);
            glyph.transform.SetParent(transform, false);
            glyph.transform.localScale = Vector3.One;
            curFontList.Add(glyph);
        }
        foreach (var g in tmpCurFontList)
        {
            fontPool.Add(g);
            g.gameObject.SetActive(false);
        }
        tmpCurFontList.Clear();
        updateImageFontPos();
    }

    /// <summary>Glyphs touch without spacing and the row is centred on the object's origin.</summary>
    public void updateImageFontPos()
    {
        float total = 0f;
        foreach (var g in curFontList) total += g.width;
        float x = 0f;
        for (int i = 0; i < curFontList.Count; i++)
        {
            float w = curFontList[i].width;
            x = i == 0 ? w / 2f - total / 2f : x + curFontList[i - 1].width / 2f + w / 2f;
            curFontList[i].transform.localPosition = new Vector3(x, 0f, 0f);
        }
    }

    /// <summary>The glyphs' x positions, in character order (for layout checks).</summary>
    public IEnumerable<float> glyphPositions => curFontList.Select(g => g.transform.localPosition.X);
}

/// <summary>One glyph of an image font.</summary>
public sealed class ImageFont : Component
{
    public Dictionary<string, Sprite?> fontDic = new(StringComparer.Ordinal);
    public string str = "";
    public Image? img;
    public float unitsPerPixel = 1f;

    /// <summary>The glyph's width: its sprite's width in pixels, in the text's units.</summary>
    public float width => fontDic.TryGetValue(str, out var s) && s != null ? s.Width * unitsPerPixel : 0f;

    public void updateSprite()
    {
        fontDic.TryGetValue(str, out var sprite);
        img ??= gameObject.GetComponent<Image>();
        if (img != null) img.sprite = sprite;
        if (sprite != null)
        {
            var rt = gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
            rt.sizeDelta = new Vector2(sprite.Width * unitsPerPixel, sprite.Height * unitsPerPixel);
        }
    }

    public void setStr(string s)
    {
        str = s;
        updateSprite();
    }

    public void setFontDic(Dictionary<string, Sprite?> dic) => fontDic = dic;
}

/// <summary>
/// The IQ stamp of the level-complete screen: two pairs of side panels open outward, a stamp comes down,
/// and on its cue the IQ total appears with a line comparing it with other players. It stays shut once
/// its screen is hidden.
/// </summary>
public sealed class SuccessIQAnimManager : Component
{
    public const float moveDuration = 0.5f;
    public const float SoundAt = 0.25f;
    public const float StampAt = 0.3f;
    public const string ScoreCue = "showscroe";

    public RectTransform? left_shadow, right_shadow, left, right;
    public SkeletonAnimator? zhangAnim;
    public Transform? ScoreContent;
    public Label? text, descText;
    public float leftMoveDis, rightMoveDis;
    public Vector3 left_shadow_ori_Pos, left_ori_Pos, right_shadow_ori_Pos, right_ori_Pos;
    /// <summary>The screen the stamp belongs to; while it is hidden the stamp does not open.</summary>
    public NewSuccessUI? owner;
    private readonly List<Tween> panelTweens = new();

    protected override void Awake()
    {
        leftMoveDis = -(left_shadow?.sizeDelta.X ?? 0f);
        rightMoveDis = right_shadow?.sizeDelta.X ?? 0f;
        left_shadow_ori_Pos = left_shadow?.transform.localPosition ?? Vector3.Zero;
        left_ori_Pos = left?.transform.localPosition ?? Vector3.Zero;
        right_shadow_ori_Pos = right_shadow?.transform.localPosition ?? Vector3.Zero;
        right_ori_Pos = right?.transform.localPosition ?? Vector3.Zero;
        HideScore();
    }

    protected override void Start()
    {
        if (zhangAnim != null) zhangAnim.AnimationState.Event += onStateEvent;
    }

    protected override void OnDestroy()
    {
        if (zhangAnim != null) zhangAnim.AnimationState.Event -= onStateEvent;
    }

    private bool screenHidden => owner is { isHided: true };

    public void open()
    {
        if (screenHidden) return;
        PanelsHome();
        HideScore();
        Slide(left_shadow, left_shadow_ori_Pos.X + leftMoveDis);
        Slide(left, left_ori_Pos.X + leftMoveDis);
        Slide(right_shadow, right_shadow_ori_Pos.X + rightMoveDis);
        Slide(right, right_ori_Pos.X + rightMoveDis);
        Invoke(nameof(playGaizhangSound), SoundAt);
        Invoke(nameof(playZhangAnim), StampAt);
    }

    private void Slide(RectTransform? panel, float x)
    {
        if (panel == null) return;
        panelTweens.Add(panel.transform.LocalMoveXTo(x, moveDuration));
    }

    public void hideCompleteCb()
    {
        zhangAnim?.SetAnimation(0, "reset", false);
        PanelsHome();
        HideScore();
    }

    private void PanelsHome()
    {
        foreach (var t in panelTweens) t.Kill();
        panelTweens.Clear();
        if (left_shadow != null) left_shadow.transform.localPosition = left_shadow_ori_Pos;
        if (left != null) left.transform.localPosition = left_ori_Pos;
        if (right_shadow != null) right_shadow.transform.localPosition = right_shadow_ori_Pos;
        if (right != null) right.transform.localPosition = right_ori_Pos;
    }

    private void HideScore()
    {
        ScoreContent?.gameObject.SetActive(false);
        descText?.gameObject.SetActive(false);
    }

    public void onStateEvent(TrackEntry entry, string eventName)
    {
        if (eventName == ScoreCue && !screenHidden) showScore();
    }

    public void showScore()
    {
        if (text != null) text.text = Helper.oneDecimalString(Player.Instance.getIQTotal());
        ScoreContent?.gameObject.SetActive(true);
        descText?.gameObject.SetActive(true);
        updateDescText();
    }

    public static string moreThanText(float iq) => moreThanLine(IQConfig.getMoreThan(iq));

    public static string moreThanText(decimal iq) => moreThanLine(IQConfig.getMoreThan(iq));

    private static string moreThanLine(float share) =>
        "More Than " + Math.Min(99.9f, share).ToString(CultureInfo.InvariantCulture) + "% Players!";

    public void updateDescText()
    {
        if (descText != null) descText.text = moreThanText(Player.Instance.getIQTotal());
    }

    public void playZhangAnim()
    {
        if (screenHidden) return;
        gameObject.SetActive(true);
        if (zhangAnim == null) return;
        zhangAnim.SetAnimation(0, "standby1", false);
        zhangAnim.AddAnimation(0, "standby2", false, 0f);
    }

    public void playGaizhangSound()
    {
        if (screenHidden) return;
        EventManager.Instance.TriggerEvent(GameEvent.PlaySoundEffect, SoundEffectConfig.IQDataShow);
    }

    public void stopMoveAnim()
    {
        foreach (var t in panelTweens) t.Complete();
    }

    public void showZhang() => gameObject.SetActive(true);
    public void hideZhang() => gameObject.SetActive(false);
}
