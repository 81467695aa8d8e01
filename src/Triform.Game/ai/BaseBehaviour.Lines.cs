using System.Globalization;
using Triform.Engine;

namespace Triform.Game;

public partial class BaseBehaviour
{
    /// <summary>
    /// The lines a landed blow logs, one per amount, shared by every enemy: an enemy's blows deal a
    /// handful of amounts, made into lines before its first fight, so a blow logs without making text.
    /// </summary>
    internal static class DamageLines
    {
        // Amounts come from the designers' tables and the level's threat; more than this many
        // different ones means amounts made in play, whose lines are then not kept.
        internal const int MostKept = 256;
        private static readonly Dictionary<int, string> s_lines = new();

        /// <summary>Makes the lines of every amount <paramref name="b"/>'s attacks, hit boxes and special deal.</summary>
        public static void Ready(BaseBehaviour b)
        {
            foreach (var attack in b.BaseAttackAnimationOverrideController)
                if (attack != null) Of(attack.Damage);
            if (b.useSpecial) Of(b.SpecialDamage);
            // The attack states' own amounts stand in when the enemy names no attacks.
            if (b.BaseAttackAnimationOverrideController.Count == 0 && b.Anim != null && b.Anim.runtimeAnimatorController != null)
                foreach (var state in b.Anim.GetBehaviours<AIAttackBehaviour>()) Of(state.DamageAmount);
        }

        public static string Of(float amount)
        {
            int key = BitConverter.SingleToInt32Bits(amount);
            lock (s_lines)
            {
                if (s_lines.TryGetValue(key, out var line)) return line;
                line = "Damage" + amount.ToString(CultureInfo.InvariantCulture);
                if (s_lines.Count < MostKept) s_lines.Add(key, line);
                return line;
            }
        }
    }
}
