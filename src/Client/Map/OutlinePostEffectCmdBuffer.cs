using System.Numerics;
using Engine.Core;
using Engine.Scene;
using Engine.Scene3D;
using Engine.Scene3D.Rendering;

namespace Client.Map;

/// <summary>
/// Draws a coloured, blurred outline around one object's skinned model over the main camera's
/// picture: the silhouette goes into a half-size target from a recorded command list, is blurred in
/// separable passes, the sharp silhouette is taken from the blurred one, and the ring left over is
/// laid over the picture.
/// </summary>
public sealed class OutlinePostEffectCmdBuffer : PostEffectBase
{
    public const string ImageShaderName = "Custom/OutLinePostEffect";
    public const string PrePassShaderName = "Custom/OutlinePrePass";

    public RenderTexture? renderTexture;
    public CommandBuffer? commandBuffer;
    public Material? outlineMaterial, outlineMaterial2;
    public Shader? outlineShader;
    public float samplerScale = 0.5f;
    public int downSample = 1;
    public int iteration = 2;
    public Vector4 outLineColor = new(1, 0, 0, 1);
    public float outLineStrength = 3f;
    public GameObject? targetObject;
    public bool boLoad;

    public GameObject? GetTargetObject() => targetObject;

    /// <summary>Sets the object to outline (null removes the outline) and records its silhouette commands anew.</summary>
    public void SetTargetObject(GameObject? obj)
    {
        targetObject = obj;
        // Set up before recording, so that the first object asked for is outlined too.
        if (!boLoad) Load();
        if (obj is null || shader is null || commandBuffer is null || renderTexture is null) return;
        commandBuffer.Clear();
        commandBuffer.SetRenderTarget(renderTexture);
        commandBuffer.ClearRenderTarget(true, true, new Vector4(0, 0, 0, 1));
        var skinned = obj.GetComponentInChildren<SkinnedMeshRenderer>();
        if (skinned is null) return;
        if (outlineMaterial is not null) commandBuffer.DrawRenderer(skinned, outlineMaterial);
        if (outlineMaterial2 is not null) commandBuffer.DrawRenderer(skinned, outlineMaterial2);
    }

    private void Load()
    {
        boLoad = true;
        shader = Shader.Find(ImageShaderName);
        outlineShader = Shader.Find(PrePassShaderName);
        if (shader is null || outlineShader is null) return;
        outlineMaterial = new Material(outlineShader) { Name = "outline" };
        outlineMaterial2 = new Material(outlineShader) { Name = "outline2" };
        renderTexture = new RenderTexture(Math.Max(1, Screen.Width >> downSample), Math.Max(1, Screen.Height >> downSample), 0) { Name = "outline" };
        commandBuffer = new CommandBuffer { Name = "outline" };
        commandBuffer.SetRenderTarget(renderTexture);
        commandBuffer.ClearRenderTarget(true, true, new Vector4(0, 0, 0, 1));
    }

    /// <summary>Only with an object to outline; without one the camera draws straight to the screen.</summary>
    public override bool HasWork =>
        EngineObject.IsAlive(targetObject) && _Material is not null && renderTexture is not null && outlineMaterial is not null && commandBuffer is not null;

    public override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        var mat = _Material;
        if (!EngineObject.IsAlive(targetObject) || mat is null || renderTexture is null || outlineMaterial is null || commandBuffer is null)
        {
            Graphics.Blit(source, destination);
            return;
        }
        int w = Math.Max(1, source.Width >> downSample), h = Math.Max(1, source.Height >> downSample);
        // The window was resized since the silhouette's target was made: make it at the picture's size
        // and record the silhouette into it anew, or the ring is drawn at the old size's resolution.
        if (renderTexture.Width != w || renderTexture.Height != h)
        {
            renderTexture.Release();
            renderTexture = new RenderTexture(w, h, 0) { Name = "outline" };
            SetTargetObject(targetObject);
        }
        outlineMaterial.SetColor("_OutlineCol", outLineColor);
        outlineMaterial2?.SetColor("_OutlineCol", outLineColor);
        Graphics.ExecuteCommandBuffer(commandBuffer);

        var a = RenderTexture.GetTemporary(w, h, 0);
        var b = RenderTexture.GetTemporary(w, h, 0);
        mat.SetVector("_offsets", new Vector4(0, samplerScale, 0, 0));
        Graphics.Blit(renderTexture, a, mat, 0);
        mat.SetVector("_offsets", new Vector4(samplerScale, 0, 0, 0));
        Graphics.Blit(a, b, mat, 0);
        for (int i = 0; i < iteration; i++)
        {
            mat.SetVector("_offsets", new Vector4(0, samplerScale, 0, 0));
            Graphics.Blit(b, a, mat, 0);
            mat.SetVector("_offsets", new Vector4(samplerScale, 0, 0, 0));
            Graphics.Blit(a, b, mat, 0);
        }
        mat.SetTexture("_BlurTex", b);
        Graphics.Blit(renderTexture, a, mat, 1);
        mat.SetTexture("_BlurTex", a);
        mat.SetFloat("_OutlineStrength", outLineStrength);
        Graphics.Blit(source, destination, mat, 2);
        RenderTexture.ReleaseTemporary(a);
        RenderTexture.ReleaseTemporary(b);
    }

    protected override void OnEnable() { }

    protected override void OnDisable()
    {
        renderTexture?.Release();
        renderTexture = null;
        outlineMaterial?.Destroy();
        outlineMaterial2?.Destroy();
        outlineMaterial = outlineMaterial2 = null;
        commandBuffer?.Release();
        commandBuffer = null;
    }
}
