using Kelvora.Engine.Scenes;

namespace Tilvane.Util;

/// <summary>
/// Base of toolkit components whose methods an editor may offer as buttons. It adds nothing at
/// run time.
/// </summary>
public abstract class MethodButtonBehaviour : Behaviour
{
    /// <summary>Marks a method an editor may show as a button and call with <see cref="args"/>.</summary>
    [AttributeUsage(AttributeTargets.Method)]
    public sealed class MethodBTNAttribute(bool bPlayModeOnly = true, params object[] args) : Attribute
    {
        /// <summary>Offer the button only while the game runs.</summary>
        public bool bPlayModeOnly = bPlayModeOnly;

        /// <summary>Arguments the method is called with.</summary>
        public object[] args = args;
    }
}
