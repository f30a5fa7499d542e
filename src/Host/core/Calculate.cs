using System.Globalization;

namespace QV.Core;

/// <summary>
/// Evaluates formula texts of numbers, the four arithmetic operators and parentheses, after putting
/// given numbers in place of their letters. A formula that is not one (a letter left without a value,
/// unbalanced parentheses, two operators in a row, nothing to evaluate) raises a
/// <see cref="FormatException"/> that says what is wrong; evaluation is one pass over the text, so no
/// formula can make it hang. Division by zero follows 64-bit floating-point rules.
/// </summary>
public class Calculate
{
    // Stands for a minus sign in front of an operand; binds tighter than any operator.
    private const char Negate = 'n';

    /// <summary>The formula being evaluated, one character per element.</summary>
    public List<char> inputStr = new(1000);

    /// <summary>Operand stack.</summary>
    public Stack<double> m = new();

    /// <summary>Operator stack.</summary>
    public Stack<char> s = new();

    private string m_formula = string.Empty;

    /// <summary>The formula's value, its blanks removed first.</summary>
    public double simple(string formula)
    {
        Change(RemoveBlanks(formula));
        return DataMain();
    }

    public double simple(string formula, double a) => simple(formula, new[] { a });

    public double simple(string formula, double a, double b) => simple(formula, new[] { a, b });

    public double simple(string formula, double a, double b, double c) => simple(formula, new[] { a, b, c });

    public double simple(string formula, double a, double b, double c, double d) => simple(formula, new[] { a, b, c, d });

    /// <summary>The formula's value with its letters replaced by the values, in the order the letters first appear.</summary>
    public double simple(string formula, double[] values)
    {
        Change(SumList(RemoveBlanks(formula), values ?? Array.Empty<double>()));
        return DataMain();
    }

    /// <summary>
    /// Replaces, walking from the start, each letter met (every occurrence of it in the whole text) by the
    /// next value's decimal text; letters left over once the values run out stay.
    /// </summary>
    public string SumList(string formula, double[] values)
    {
        string text = formula ?? string.Empty;
        int next = 0;
        for (int i = 0; i < text.Length && values != null && next < values.Length; i++)
        {
            if (char.IsLetter(text[i]))
            {
                text = text.Replace(text[i].ToString(), values[next++].ToString(CultureInfo.InvariantCulture));
            }
        }
        return text;
    }

    /// <summary>Makes <paramref name="text"/> the formula to evaluate.</summary>
    public void Change(string text)
    {
        m_formula = text ?? string.Empty;
        inputStr.Clear();
        inputStr.AddRange(m_formula);
    }

    /// <summary>One of + - * / ( ).</summary>
    public bool IsOperator(char c) => c is '+' or '-' or '*' or '/' or '(' or ')';

    /// <summary>One of + - * /.</summary>
    public bool IsOper(char c) => c is '+' or '-' or '*' or '/';

    /// <summary>4 for * and /, 3 for + and -, 0 for anything else.</summary>
    public int OperatorPrecedence(char c) => c switch
    {
        '*' or '/' => 4,
        '+' or '-' => 3,
        _ => 0,
    };

    /// <summary>left op right for the four operators; 0 for any other character.</summary>
    public double Operat(double left, double right, char op) => op switch
    {
        '+' => left + right,
        '-' => left - right,
        '*' => left * right,
        '/' => left / right,
        _ => 0d,
    };

    /// <summary>
    /// Scans the formula left to right, pushing numbers and reducing operators by precedence; parentheses
    /// group. A sign directly in front of an operand (at the start, after "(" or after an operator) applies
    /// to that operand only. Leaves the operators still pending on <see cref="s"/>.
    /// </summary>
    public void Read()
    {
        m.Clear();
        s.Clear();
        int depth = 0;
        bool expectOperand = true;
        int i = 0;
        while (i < inputStr.Count)
        {
            char c = inputStr[i];
            if (!IsOperator(c))
            {
                int start = i;
                while (i < inputStr.Count && !IsOperator(inputStr[i])) i++;
                string run = m_formula.Substring(start, i - start);
                if (!expectOperand) throw Bad("the value \"" + run + "\" follows \")\" without an operator");
                if (!double.TryParse(run, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double value))
                {
                    throw Bad("\"" + run + "\" is not a number (a letter without a value?)");
                }
                m.Push(value);
                expectOperand = false;
                continue;
            }

            switch (c)
            {
                case '(':
                    if (!expectOperand) throw Bad("\"(\" at " + i + " follows a value without an operator");
                    s.Push('(');
                    depth++;
                    break;
                case ')':
                    if (depth == 0) throw Bad("\")\" at " + i + " closes no \"(\"");
                    if (expectOperand) throw Bad("\")\" at " + i + " has no operand before it");
                    while (s.Peek() != '(') Reduce();
                    s.Pop();
                    depth--;
                    break;
                default:
                    if (expectOperand)
                    {
                        if (c is '*' or '/') throw Bad("\"" + c + "\" at " + i + " has no operand before it");
                        if (c == '-')
                        {
                            if (s.Count > 0 && s.Peek() == Negate) s.Pop();
                            else s.Push(Negate);
                        }
                        break;
                    }
                    while (s.Count > 0 && s.Peek() != '(' && Precedence(s.Peek()) >= OperatorPrecedence(c)) Reduce();
                    s.Push(c);
                    expectOperand = true;
                    break;
            }
            i++;
        }

        if (inputStr.Count == 0) throw Bad("it is empty");
        if (expectOperand) throw Bad("it ends without an operand");
        if (depth > 0) throw Bad(depth + " \"(\" not closed");
    }

    /// <summary>Reduces every pending operator and returns the value left.</summary>
    public double PopStack()
    {
        while (s.Count > 0) Reduce();
        if (m.Count != 1) throw Bad("it leaves " + m.Count + " values");
        return m.Pop();
    }

    /// <summary>Evaluates the formula; the result is rounded to 15 significant digits.</summary>
    public double DataMain()
    {
        Read();
        double result = PopStack();
        return double.Parse(result.ToString("G15", CultureInfo.InvariantCulture), NumberStyles.Float, CultureInfo.InvariantCulture);
    }

    private static int Precedence(char op) => op == Negate ? 5 : op is '*' or '/' ? 4 : op is '+' or '-' ? 3 : 0;

    private void Reduce()
    {
        char op = s.Pop();
        if (op == Negate)
        {
            m.Push(-m.Pop());
            return;
        }
        double right = m.Pop();
        double left = m.Count > 0 ? m.Pop() : 0d;
        m.Push(Operat(left, right, op));
    }

    private FormatException Bad(string why) => new("The formula \"" + m_formula + "\" is not valid: " + why);

    private static string RemoveBlanks(string formula) => (formula ?? string.Empty).Replace(" ", string.Empty);
}
