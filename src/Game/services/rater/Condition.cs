/*
 * Compares a value read from the game with a target, both supplied as delegates, and gives a yes
 * or no. Setting the operator builds a closure that turns the sign of CompareTo into a bool, and
 * IsSatisfied runs that closure. The getters are called at each check, so the answer follows the
 * game without rebuilding the condition.
 */
using System.Globalization;

namespace Qelvo.Rater.Controller;

public enum ConditionOperator
{
    Equal = 0,
    NotEqual = 1,
    LessThan = 2,
    LEqualThan = 3,
    GreaterThan = 4,
    GEqualThan = 5,
}

/// <summary>One game condition of the rating prompt.</summary>
public interface ICondition
{
    bool IsSatisfied();
    string GetDebugString();
}

/// <summary>A live game value compared with a configured target.</summary>
public class Condition<T> : ICondition where T : IComparable<T>
{
    public Func<T>? targetValueGetter;
    public Func<T>? gameValueGetter;
    private ConditionOperator comparisonOperator;
    private Func<bool>? conditionEvaluator;

    public Condition(Func<T>? targetValueGetter, Func<T>? gameValueGetter, ConditionOperator comparisonOperator)
    {
        this.targetValueGetter = targetValueGetter;
        this.gameValueGetter = gameValueGetter;
        ComparisonOperator = comparisonOperator;
    }

    public ConditionOperator ComparisonOperator
    {
        get => comparisonOperator;
        set
        {
            comparisonOperator = value;
            var evaluator = Build(value);
            // An operator outside the known ones keeps the previous evaluator.
            if (evaluator != null) conditionEvaluator = evaluator;
        }
    }

    private Func<bool>? Build(ConditionOperator op)
    {
        Func<int, bool>? test = op switch
        {
            ConditionOperator.Equal => c => c == 0,
            ConditionOperator.NotEqual => c => c != 0,
            ConditionOperator.LessThan => c => c < 0,
            ConditionOperator.LEqualThan => c => c <= 0,
            ConditionOperator.GreaterThan => c => c > 0,
            ConditionOperator.GEqualThan => c => c >= 0,
            _ => null,
        };
        if (test == null) return null;
        // The closure reads the getter fields when it runs, so a getter replaced later takes
        // effect without setting the operator again. A missing getter gives false for each
        // operator, even NotEqual.
        return () =>
        {
            if (gameValueGetter == null || targetValueGetter == null) return false;
            T game = gameValueGetter();
            T target = targetValueGetter();
            // Only the sign of CompareTo counts. Game 5 against target 3 gives a positive number,
            // so GreaterThan and NotEqual hold and LEqualThan fails.
            return test(game.CompareTo(target));
        };
    }

    /// <summary>False when no evaluator could ever be built.</summary>
    public virtual bool IsSatisfied() => conditionEvaluator != null && conditionEvaluator();

    /// <summary>
    /// IsSatisfied calls the getters again after they were printed, so they should be cheap and
    /// free of side effects.
    /// </summary>
    public virtual string GetDebugString()
    {
        string game = gameValueGetter == null ? "null" : Print(gameValueGetter());
        string target = targetValueGetter == null ? "null" : Print(targetValueGetter());
        return $"{game} [{comparisonOperator}] {target} = {IsSatisfied()}";
    }

    /// <summary>
    /// Invariant culture keeps the decimal separator the same on each device.
    /// </summary>
    private static string Print(T value) => value switch
    {
        bool b => b ? "True" : "False",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value?.ToString() ?? "null",
    };
}
