using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;

namespace Glyphwell;

/// <summary>
/// The card of a lesson that is not on the device: asks the launcher for the lesson's module and
/// shows its size; a tap downloads it with a progress ring (and a cancel button), and the lesson
/// opens when it is installed. Without a network it says so and a tap tries again.
/// </summary>
public sealed class DownloadCard : Component
{
    /// <summary>Dots around the progress ring.</summary>
    public const int RingDots = 24;

    private readonly List<Panel> _dots = new();
    private GameStart? _game;
    private LessonInfo? _lesson;
    private Label? _state;
    private SceneObject? _ring;
    private Label? _percent;
    private SceneObject? _cancel;
    private ModuleDownload? _request;
    private bool _opened;

    /// <summary>Text on the card now (what the player reads).</summary>
    public string StateText => _state?.Text ?? string.Empty;

    /// <summary>The running request, or null.</summary>
    public ModuleDownload? Request => _request;

    /// <summary>Puts the download card on a lesson card.</summary>
    public static DownloadCard Build(GameStart game, SceneObject card, LessonInfo lesson)
    {
        var d = card.AddComponent<DownloadCard>();
        d._game = game;
        d._lesson = lesson;
        // Two lines of room beside the ring: the kind messages are longer than the size line.
        d._state = Ui.Text(card, "State", "正在查询课程大小…", 18, Palette.Muted, 24, 152, 228, 60);

        // The ring: dots that light up one by one, the percentage in its middle.
        d._ring = Ui.Box(card, "Ring", 264, 138, 64, 64);
        for (var i = 0; i < RingDots; i++)
        {
            var angle = (i / (float)RingDots * MathF.Tau) - (MathF.PI / 2);
            var dot = Ui.Card(d._ring, "Dot" + i, 29 + (MathF.Cos(angle) * 28), 29 + (MathF.Sin(angle) * 28), 6, 6, Palette.Track, 3).GetComponent<Panel>()!;
            dot.HitTarget = false;
            d._dots.Add(dot);
        }

        d._percent = Ui.Text(d._ring, "Percent", string.Empty, 15, Palette.Primary, 0, 0, 64, 64, TextAlignment.Center);
        d._ring.SetActive(false);
        d._cancel = Ui.Button(card, "Cancel", "取消", 264, 204, 64, 26, Palette.Track, Palette.Body, () => d._request?.Cancel(), 15).SceneObject;
        d._cancel.SetActive(false);
        card.AddComponent<UIPointerClick>().onClick.AddListener(_ => d.Tap());
        return d;
    }

    /// <summary>What a tap on the card does: start the download, or try again after a failure.</summary>
    public void Tap()
    {
        if (_request == null || _request.State is ModuleDownloadState.Failed or ModuleDownloadState.Cancelled)
        {
            _request = ModuleDownloads.Request(_lesson!.Module);
            _request.Start();
        }
        else
        {
            // While the size is still being asked, the download follows as soon as it is known.
            _request.Start();
        }
    }

    /// <inheritdoc />
    protected override void OnStart() => _request = ModuleDownloads.Request(_lesson!.Module);

    /// <inheritdoc />
    protected override void OnFrame()
    {
        var r = _request;
        if (r == null || _state == null)
        {
            return;
        }

        var downloading = r.State is ModuleDownloadState.Downloading or ModuleDownloadState.Installing;
        _ring!.SetActive(downloading);
        _cancel!.SetActive(r.State == ModuleDownloadState.Downloading);
        _state.Text = r.State switch
        {
            ModuleDownloadState.Checking => "正在查询课程大小…",
            ModuleDownloadState.Ready => "点我下载这一课（" + AssetbundleUpdater.BytesToString(r.SizeBytes) + "）",
            ModuleDownloadState.Downloading => "正在下载…",
            ModuleDownloadState.Installing => "马上就好…",
            ModuleDownloadState.Installed => "下载好了！",
            ModuleDownloadState.Cancelled => "已取消，点一下继续下载",
            _ => FailureText(r.Failure),
        };
        if (downloading)
        {
            var lit = (int)(r.Progress * RingDots);
            for (var i = 0; i < _dots.Count; i++)
            {
                _dots[i].Color = i < lit ? Palette.Primary : Palette.Track;
            }

            _percent!.Text = (int)(r.Progress * 100) + "%";
        }

        if (r.State == ModuleDownloadState.Installed && !_opened)
        {
            _opened = true;
            _lesson!.Installed = true;
            SceneObject.Rect.Scale = Vector2.One;
            _game!.ShowLesson(_lesson);
        }
    }

    private static string FailureText(ModuleDownloadFailure failure) => failure switch
    {
        ModuleDownloadFailure.NoNetwork => "没有连上网络，连好网络再点我吧",
        ModuleDownloadFailure.Stalled => "网络太慢了，等一会儿再点我吧",
        ModuleDownloadFailure.NoRoom => "设备空间不够了，请大人帮忙清理一下",
        ModuleDownloadFailure.NeedsUpdate => "重新打开游戏就能下载这一课",
        _ => "这一课暂时下载不了，过一会儿再试试",
    };
}
