using Relief.Engine.Core;
using Relief.Engine.UI;
using Application = Relief.Engine.Platform.Application;

namespace Relief.Widgets;

/// <summary>A UI button that opens a fixed link with the system.</summary>
public sealed class OpenURL : Behaviour
{
    private Button? openUrlButton;
    public string url = "";

    protected override void Start()
    {
        openUrlButton = GetComponent<Button>();
        openUrlButton?.onClick.AddListener(() => OpenUrl());
    }

    /// <summary>Opens <see cref="url"/>; false when the system refused it.</summary>
    public bool OpenUrl() => Application.OpenURL(url);
}
