using System.Collections;
using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>
/// Darkens the whole view with a coloured quad just in front of the camera: scenes fade in
/// from black, the title, the level select and the player's death fade out to black.
/// </summary>
public sealed class ScreenFade : Behaviour
{
    [Setting] [ValueRange(0, 60)] public float fadeTime = 2f;
    public Color fadeColor = new(0.01f, 0.01f, 0.01f, 1f);
    [Setting] public bool fadeOnStart = true;
    public int renderQueue = 5000;
    public float uiFadeAlpha;
    public Renderer? fadeRenderer;
    public GameObject? fadeMesh;
    public Material? fadeMaterial;
    public bool isFading;
    public float currentAlpha;

    public const string QuadName = "Fade Quad";

    /// <summary>Half of it reaches 88 degrees off the line of sight at one unit out.</summary>
    public const float QuadSize = 60f;

    public override void OnEnable()
    {
        fadeMaterial = new Material { shader = ShaderKind.UnlitTransparent, renderQueue = renderQueue };
        if (!fadeMesh.Exists())
        {
            // A quad one unit in front of the eye, facing it, wide enough for the widest view the
            // settings allow in the widest window: a 4 by 4 one leaves the edges (and the read-outs
            // in them) bright above a view of about 97 degrees.
            fadeMesh = Engine!.CreateObject(QuadName, transform);
            fadeMesh.transform.localPosition = new System.Numerics.Vector3(0, 0, 1);
            fadeMesh.transform.localScale = new System.Numerics.Vector3(QuadSize, QuadSize, 1);
            fadeRenderer = fadeMesh.AddComponent<Renderer>();
            fadeRenderer.shape = Shape.Quad;
        }
        currentAlpha = 0;
        SetMaterialAlpha();
    }

    public override void Start()
    {
        if (fadeOnStart) StartRoutine(Fade(1, 0));
    }

    public void FadeOut() => StartRoutine(Fade(0, 1));

    public void FadeIn()
    {
        StopAllRoutines();
        StartRoutine(Fade(1, 0));
    }

    public void SetFadeLevel(float level)
    {
        currentAlpha = level;
        SetMaterialAlpha();
    }

    public void SetUIFade(float level)
    {
        uiFadeAlpha = Math.Clamp(level, 0f, 1f);
        SetMaterialAlpha();
    }

    public void OnLevelFinishedLoading(int level) => StartRoutine(Fade(1, 0));

    /// <summary>Blends the fade level from one alpha to another over <see cref="fadeTime"/> seconds.</summary>
    public IEnumerator Fade(float startAlpha, float endAlpha)
    {
        float elapsedTime = 0;
        while (elapsedTime < fadeTime)
        {
            // Real frame time, so a fade lasts its time however long the game has been running.
            elapsedTime += Time.DeltaTime;
            currentAlpha = startAlpha + (endAlpha - startAlpha) * Math.Clamp(elapsedTime / fadeTime, 0f, 1f);
            SetMaterialAlpha();
            yield return WaitEndOfFrame.Instance;
        }
    }

    private void SetMaterialAlpha()
    {
        float level = MathF.Max(currentAlpha, uiFadeAlpha);
        isFading = level > 0;
        if (fadeMaterial is null) return;
        fadeMaterial.color = new Color(fadeColor.r, fadeColor.g, fadeColor.b, level);
        fadeMaterial.renderQueue = renderQueue;
        if (fadeRenderer.Exists())
        {
            fadeRenderer.material = fadeMaterial;
            fadeRenderer.enabled = isFading;
        }
    }

    public override void OnDestroy()
    {
        if (fadeMesh.Exists()) Destroy(fadeMesh);
        fadeRenderer = null;
        fadeMaterial = null;
        fadeMesh = null;
    }
}
