using Engine;
using LuaBridge;

namespace Quill.UI;

/// <summary>Shows its animator's first pose at once when it starts and whenever it is enabled again.</summary>
[LuaExport]
public class ForceUpdateAnimator : Behaviour
{
    bool isInit;

    protected override void Start()
    {
        Advance();
        isInit = true;
    }

    protected override void OnEnable()
    {
        if (isInit)
        {
            Advance();
        }
    }

    void Advance() => GetComponent<Animator>()?.Update(0f);
}
