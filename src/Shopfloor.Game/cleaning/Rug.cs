using System.Collections;
using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>
/// The rug scene's controller: the dirty rug unrolls with dust blowing off its edge, lies flat to be wiped
/// clean, then rolls up clean. Three models take turns: the dirty rolled one, the flat paintable one and the
/// clean rolled one.
/// </summary>
public class Rug : Component
{
    public const float RolledUp = 0.43f;

    public Picture 脏贴图;
    public Picture 干净贴图;
    public bool cleaning;
    public bool rolling;
    public bool isRollingOver;
    public bool finish;
    public Entity 卷曲动画模型;
    public Entity 真正擦除模型;
    public Entity 干净_卷曲动画模型;
    public ParticleEmitter particles;
    public RollMesh rend;
    public RollMesh rendFinish;
    public float rollValue = RolledUp;
    public float targetValue = 0.595f;
    public float speed = 0.1f;
    public PaintableTexture paintableTexture;

    /// <summary>How much of the flat rug has been wiped, 0..1.</summary>
    public float WipeProgress => paintableTexture ? paintableTexture.Coverage : 0f;

    public override void OnFirstFrame()
    {
        if (卷曲动画模型) 卷曲动画模型.SetActive(true);
        if (真正擦除模型)
        {
            真正擦除模型.SetActive(false);
            paintableTexture = 真正擦除模型.GetComponent<PaintableTexture>();
            MaterialHolder.Of(真正擦除模型).SetTexture("_MainTex", 脏贴图);
            paintableTexture?.SetSourceTexture(干净贴图);
        }
        if (卷曲动画模型) rend = 卷曲动画模型.GetComponentInChildren<RollMesh>(true);
        if (干净_卷曲动画模型) rendFinish = 干净_卷曲动画模型.GetComponentInChildren<RollMesh>(true);
        SetTex();
        SetRollValue(rollValue);
    }

    /// <summary>Starts the unrolling, once per scene.</summary>
    public void 开始全部流程()
    {
        if (!rolling && !cleaning) rolling = true;
    }

    /// <summary>Swaps the flat rug for the clean rolled one and rolls it up.</summary>
    public void 结束清洗()
    {
        if (真正擦除模型) 真正擦除模型.SetActive(false);
        if (干净_卷曲动画模型) 干净_卷曲动画模型.SetActive(true);
        finish = true;
    }

    public override void OnStep()
    {
        float dt = DeltaTime;
        if (rolling && rollValue < targetValue)
        {
            rollValue = Math.Clamp(rollValue + speed * dt, RolledUp, targetValue);
            SetRollValue(rollValue);
            UpdateParticleAttributes();
            if (rollValue == targetValue && !isRollingOver)
            {
                isRollingOver = true;
                StartRoutine(ReduceEmissionOverTime(0.3f));
            }
        }
        if (finish && rollValue >= RolledUp)
        {
            rollValue = Math.Clamp(rollValue - speed * dt, RolledUp, targetValue);
            SetRollValue(rollValue);
            if (rollValue == RolledUp) finish = false;
        }
    }

    public void SetRollValue(float value)
    {
        if (rend) rend.Material.SetFloat("_RollValue", value);
        if (rendFinish) rendFinish.Material.SetFloat("_RollValue", value);
    }

    public void SetTex()
    {
        if (rend)
        {
            var m = rend.Material;
            m.SetTexture("_OpacityMask", 脏贴图); m.SetTexture("_MainTex", 脏贴图); m.SetTexture("_BackAlbedo", 脏贴图);
        }
        if (rendFinish)
        {
            var m = rendFinish.Material;
            m.SetTexture("_OpacityMask", 干净贴图); m.SetTexture("_MainTex", 干净贴图); m.SetTexture("_BackAlbedo", 干净贴图);
        }
    }

    public void RollOver()
    {
        rolling = false;
        if (卷曲动画模型) 卷曲动画模型.SetActive(false);
        if (真正擦除模型) 真正擦除模型.SetActive(true);
        cleaning = true;
    }

    /// <summary>Keeps the emitter on the unrolling edge and fades its rate in over the first fifth of the way.</summary>
    public void UpdateParticleAttributes()
    {
        if (!particles) return;
        float t = (rollValue - 0.403f) / (targetValue - 0.403f);
        var p = particles.Entity.LocalPosition;
        p.Z = t < 0 ? -0.86f : Math.Min(t, 1f) * 1.72f - 0.86f;
        particles.Entity.LocalPosition = p;
        // the rate climbs with the first fifth of the unrolling and then holds at the full 50 (a frame's step
        // past 0.2 would otherwise leave it just short of full)
        SetParticleEmissionRate(Math.Clamp(t / 0.2f, 0f, 1f) * 50f);
    }

    public void SetParticleEmissionRate(float rate)
    {
        if (particles) particles.rate = rate;
    }

    public IEnumerator ReduceEmissionOverTime(float duration)
    {
        float elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += DeltaTime;
            SetParticleEmissionRate(50f + MathUtil.Clamp01(elapsed / duration) * (0f - 50f));
            yield return null;
        }
        SetParticleEmissionRate(0f);
        RollOver();
    }
}
