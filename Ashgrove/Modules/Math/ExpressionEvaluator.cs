/*
 * Computes a text formula as a float in three stages. Tokenize cuts the text into tokens, PostFix
 * reorders them with a stack of waiting operators, and Evaluate runs the resulting queue over a
 * stack of values. Each operator token carries its own precedence, associativity and function, so
 * the later stages need no table lookup. The operator table is only read and all other state is
 * local to a call, so calls do not affect one another.
 */
namespace Ashgrove.Math;

public enum ExpressionTokenType
{
    Variable = 0,
    Operator = 1,
    Numeral = 2,
    OpenParentheses = 3,
    CloseParentheses = 4,
    /// <summary>
    /// Tokenize adds one at a closing quote; PostFix has no case for it, so it does not reach
    /// evaluation.
    /// </summary>
    String = 5,
}

/// <summary>
/// Settles ties between operators of equal precedence: with Left, 8-3-2 is (8-3)-2 = 3; with Right,
/// 2^3^2 is 2^(3^2) = 512.
/// </summary>
public enum ExpresionOperatorAssociativity
{
    Left = 0,
    Right = 1,
}

/// <summary>
/// The left operand comes first, which matters for -, / and ^.
/// </summary>
public delegate float Operation(float a, float b);

public struct ExpressionOperator
{
    public string m_Op;
    /// <summary>
    /// A higher number binds tighter; PostFix only compares these values, so their order counts and
    /// not their size.
    /// </summary>
    public int m_Precedence;
    public ExpresionOperatorAssociativity m_Associativity;
    public Operation m_Operation;

    public ExpressionOperator(string op, int precedence, ExpresionOperatorAssociativity associativity, Operation operation)
    {
        m_Op = op;
        m_Precedence = precedence;
        m_Associativity = associativity;
        m_Operation = operation;
    }
}

public struct ExpressionToken
{
    public ExpressionTokenType TokenType;
    /// <summary>
    /// The digits as read for a Numeral, the argument index for a Variable. Conversion waits until
    /// Evaluate, so a malformed number is not noticed before then.
    /// </summary>
    public string RawValue;
    /// <summary>
    /// Set only by the constructor that takes an operator. PostFix and Evaluate check TokenType
    /// before they unwrap it.
    /// </summary>
    public ExpressionOperator? Operator;

    public ExpressionToken(ExpressionTokenType tokenType)
    {
        TokenType = tokenType;
        RawValue = "0";
        Operator = null;
    }

    public ExpressionToken(ExpressionTokenType tokenType, string value)
    {
        TokenType = tokenType;
        RawValue = value;
        Operator = null;
    }

    public ExpressionToken(ExpressionTokenType tokenType, ExpressionOperator op)
    {
        TokenType = tokenType;
        RawValue = "0";
        Operator = op;
    }

    public override string ToString() => TokenType == ExpressionTokenType.Operator ? Operator!.Value.m_Op : $"{TokenType}({RawValue})";
}

/// <summary>Cuts a formula into tokens and orders them for evaluation (numbers, {n} variables, ^ * / + -, parentheses).</summary>
public static class ShuntingYardAlgorithm
{
    /// <summary>The longest formula read; a longer text is refused before any work is done on it.</summary>
    public const int MAX_FORMULA_LENGTH = 64 * 1024;

    // Every operator is one character, looked up by that character.
    private static readonly Dictionary<char, ExpressionOperator> m_Tokens = new()
    {
        ['^'] = new ExpressionOperator("^", 4, ExpresionOperatorAssociativity.Right, Power),
        ['*'] = new ExpressionOperator("*", 3, ExpresionOperatorAssociativity.Left, Multiply),
        ['/'] = new ExpressionOperator("/", 3, ExpresionOperatorAssociativity.Left, Divide),
        ['+'] = new ExpressionOperator("+", 2, ExpresionOperatorAssociativity.Left, Add),
        ['-'] = new ExpressionOperator("-", 2, ExpresionOperatorAssociativity.Left, Substract),
    };

    public static float Add(float a, float b) => a + b;

    public static float Substract(float a, float b) => a - b;

    public static float Multiply(float a, float b) => a * b;

    /// <summary>
    /// Float division does not throw on a zero divisor: 1/0 gives infinity and 0/0 gives NaN.
    /// </summary>
    public static float Divide(float a, float b) => a / b;

    public static float Power(float a, float b) => MathF.Pow(a, b);

    /// <summary>
    /// The tokens of a formula in text order. Spaces are ignored. Any other character goes to a
    /// pending operator text that is looked up whole, so a character outside the grammar (a letter,
    /// "%", a tab) is not reported: it stays pending and no later operator of the formula is read.
    /// </summary>
    public static List<ExpressionToken> Tokenize(string formula)
    {
        ArgumentNullException.ThrowIfNull(formula);
        if (formula.Length > MAX_FORMULA_LENGTH)
            throw new ArgumentException($"The formula is {formula.Length} characters long; at most {MAX_FORMULA_LENGTH} are read.", nameof(formula));
        var tokens = new List<ExpressionToken>();
        var number = new System.Text.StringBuilder();
        // The pending operator text is only counted: every operator is one character, so once it
        // holds a character that is none, no longer text can be one and nothing more is looked up.
        int pending = 0;
        bool isVariable = false, isString = false;
        // Runs one step past the last character, so that a number ending the formula is flushed by
        // the same code as any other: in "1+23" the extra step emits 23.
        for (int i = 0; i <= formula.Length; i++)
        {
            bool atEnd = i == formula.Length;
            char c = atEnd ? '\0' : formula[i];
            // Skipped before the flush below, so a space does not end a number: "1 2" reads as 12.
            if (!atEnd && c == ' ') continue;
            if (!atEnd && !isString && (char.IsAsciiDigit(c) || c == '.'))
            {
                number.Append(c);
                continue;
            }
            // Flushing comes before the switch changes isVariable. In "{0}" the closing brace
            // therefore emits 0 while the flag is still set, making it a Variable, and in "2{0}"
            // the 2 is still a Numeral.
            if (number.Length > 0)
            {
                tokens.Add(new ExpressionToken(isVariable ? ExpressionTokenType.Variable : ExpressionTokenType.Numeral, number.ToString()));
                number.Clear();
            }
            if (atEnd) break;
            switch (c)
            {
                case '(': tokens.Add(new ExpressionToken(ExpressionTokenType.OpenParentheses)); break;
                case ')': tokens.Add(new ExpressionToken(ExpressionTokenType.CloseParentheses)); break;
                case '{': isVariable = true; break;
                case '}': isVariable = false; break;
                case '"':
                    if (isString) tokens.Add(new ExpressionToken(ExpressionTokenType.String, ""));
                    isString = !isString;
                    break;
                default:
                    if (pending == 0 && m_Tokens.TryGetValue(c, out var op)) tokens.Add(new ExpressionToken(ExpressionTokenType.Operator, op));
                    else pending++;
                    break;
            }
        }
        return tokens;
    }

    /// <summary>The formula's tokens in postfix order.</summary>
    public static Queue<ExpressionToken> PostFix(string formula)
    {
        var output = new Queue<ExpressionToken>();
        // Holds operators whose right operand is not complete, and open parentheses. "1+2*3" keeps
        // + below * and gives 1 2 3 * +, while "(1+2)*3" gives 1 2 + 3 *.
        var stack = new Stack<ExpressionToken>();
        foreach (var token in Tokenize(formula))
        {
            switch (token.TokenType)
            {
                case ExpressionTokenType.Variable:
                case ExpressionTokenType.Numeral:
                    output.Enqueue(token);
                    break;
                case ExpressionTokenType.Operator:
                    var o1 = token.Operator!.Value;
                    // An open parenthesis stops the loop, so an operator inside a group cannot
                    // release one that waits outside it.
                    while (stack.Count > 0 && stack.Peek().TokenType == ExpressionTokenType.Operator)
                    {
                        var o2 = stack.Peek().Operator!.Value;
                        // On equal precedence a left-associative operator releases the one before
                        // it and a right-associative one waits: "8-3-2" becomes 8 3 - 2 -, but
                        // "2^3^2" becomes 2 3 2 ^ ^.
                        bool left = o1.m_Associativity == ExpresionOperatorAssociativity.Left && o1.m_Precedence <= o2.m_Precedence;
                        bool right = o1.m_Associativity == ExpresionOperatorAssociativity.Right && o1.m_Precedence < o2.m_Precedence;
                        if (!left && !right) break;
                        output.Enqueue(stack.Pop());
                    }
                    // After the pops, precedence never falls from the last open parenthesis to the
                    // top of the stack, so popping from the top emits the tightest operator first.
                    stack.Push(token);
                    break;
                case ExpressionTokenType.OpenParentheses:
                    stack.Push(token);
                    break;
                case ExpressionTokenType.CloseParentheses:
                    while (true)
                    {
                        // Reached when no open parenthesis is left to match, as in "1+2)".
                        if (stack.Count == 0) throw new Exception("Mismatched parentheses");
                        if (stack.Peek().TokenType == ExpressionTokenType.OpenParentheses) break;
                        output.Enqueue(stack.Pop());
                    }
                    // Discards the open parenthesis, as postfix order already expresses the
                    // grouping.
                    stack.Pop();
                    break;
            }
        }
        while (stack.Count > 0)
        {
            var token = stack.Pop();
            // An open parenthesis still here was not closed, as in "(1+2".
            if (token.TokenType is ExpressionTokenType.OpenParentheses or ExpressionTokenType.CloseParentheses) throw new Exception("Mismatched parentheses");
            output.Enqueue(token);
        }
        return output;
    }
}

/// <summary>Computes a small arithmetic formula with numbered variables {0}, {1} ... taken from an array.</summary>
public static class ExpressionEvaluator
{
    /// <summary>
    /// With the argument 5, "{0}*2+1" arrives as {0} 2 * 1 +, so the stack goes 5, then 5 2, then
    /// 10, then 10 1, then 11.
    /// </summary>
    public static float Evaluate(string formula, params float[] args)
    {
        var values = new Stack<float>();
        foreach (var token in ShuntingYardAlgorithm.PostFix(formula))
        {
            switch (token.TokenType)
            {
                case ExpressionTokenType.Variable:
                    values.Push(args[VariableIndex(token.RawValue, args.Length)]);
                    break;
                case ExpressionTokenType.Numeral:
                    values.Push(token.RawValue.ToFloat());
                    break;
                case ExpressionTokenType.Operator:
                    // The right operand was pushed last and so comes off first: 8-3 pops 3 into b,
                    // then 8 into a. Every operator needs two values; with fewer, Pop throws
                    // InvalidOperationException.
                    float b = values.Pop();
                    float a = values.Pop();
                    values.Push(token.Operator!.Value.m_Operation(a, b));
                    break;
            }
        }
        // An empty formula leaves nothing to pop and throws InvalidOperationException.
        return values.Pop();
    }

    // An index too large for an int is still just an index past the arguments.
    private static int VariableIndex(string raw, int count)
    {
        // Turns an overflow into the exception type that the array access throws for {5} with two
        // arguments, so a caller has one type to catch.
        try
        {
            return raw.ToInt();
        }
        catch (OverflowException)
        {
            throw new IndexOutOfRangeException($"The variable {{{raw}}} is past the {count} arguments.");
        }
    }
}
