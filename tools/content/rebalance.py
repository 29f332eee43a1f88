#!/usr/bin/env python3
"""Moves answer keys of the demo bank so that answering blind gains nothing.

    python3 tools/content/rebalance.py

Per subject: single-choice keys are moved (by swapping the key option with another) from letters
that hold more than their share to letters that hold less; while a subject's multiple-choice keys
give themselves away, its questions whose key is the first options in order (A,B / A,B,C / ...)
get their options shuffled, and all of them while that is not enough. The choices depend only
on the question texts, so a run gives the same files every time, and a balanced bank is left as it
is. True/false keys cannot be moved this way: their statements are rewritten by hand.
"""
import hashlib
import random
import re
import sys

import bank

LETTERS = "ABCD"


def digest(text):
    return int(hashlib.sha256(text.encode("utf-8")).hexdigest()[:12], 16)


def key_letters(answer):
    return answer.split(",")


NUMERAL = re.compile(r"[0-9一二三四五六七八九十百千]")


def is_ordered_series(question):
    """Options that count something (3日, 5日, 7日 / 一级, 二级) read best in their order: move these last."""
    return all(NUMERAL.search(option) for option in question["options"])


def rebalance_single(items):
    """Swaps keys until every letter holds its share (within one question)."""
    target = len(items) / len(LETTERS)
    by_letter = {letter: [q for q in items if q["answer"] == letter] for letter in LETTERS}
    moved = 0
    while True:
        over = max(LETTERS, key=lambda l: len(by_letter[l]))
        under = min(LETTERS, key=lambda l: len(by_letter[l]))
        if len(by_letter[over]) - len(by_letter[under]) <= 1 or len(by_letter[over]) <= target:
            return moved
        question = min(by_letter[over], key=lambda q: (is_ordered_series(q), digest(q["question"] + under)))
        options = question["options"]
        a, b = ord(over) - 65, ord(under) - 65
        options[a], options[b] = options[b], options[a]
        question["answer"] = under
        by_letter[over].remove(question)
        by_letter[under].append(question)
        moved += 1


def is_leading_run(letters):
    return letters == [chr(65 + i) for i in range(len(letters))]


def multiple_keys_give_away(items):
    """The bands the content check holds: no key over a quarter, the last option wrong at most 60 %,
    every position in the key of 35 % to 92 % of the questions that have it."""
    if not items:
        return False
    keys = [q["answer"] for q in items]
    commonest = max(keys.count(k) for k in set(keys)) / len(keys)
    last_wrong = sum(chr(64 + len(q["options"])) not in key_letters(q["answer"]) for q in items) / len(items)
    for position in "ABCDEF":
        having = [q for q in items if len(q["options"]) > ord(position) - 65]
        if len(having) >= 5:
            share = sum(position in key_letters(q["answer"]) for q in having) / len(having)
            if not 0.35 <= share <= 0.92:
                return True
    return commonest > 0.25 or last_wrong > 0.60


def shuffle_multiple(question, only_leading_runs):
    """Shuffles the options (the key follows its texts); first only keys that are the first options in order."""
    letters = key_letters(question["answer"])
    if len(letters) == len(question["options"]) or (only_leading_runs and not is_leading_run(letters)):
        return False
    options = question["options"]
    correct = {options[ord(l) - 65] for l in letters}
    order = options[:]
    random.Random(digest(question["question"] + "|".join(options))).shuffle(order)
    question["options"] = order
    question["answer"] = ",".join(chr(65 + i) for i, text in enumerate(order) if text in correct)
    return True


def rebalance_multiple(items):
    """Shuffles the giveaway keys, then, while the subject still gives itself away, all of them."""
    shuffled = set()
    for round_number in range(50):
        if not multiple_keys_give_away(items):
            break
        for q in items:
            if shuffle_multiple(q, only_leading_runs=round_number == 0):
                shuffled.add(id(q))
    return len(shuffled)


def main():
    documents = list(bank.files())
    by_subject = {}
    for path, document in documents:
        for question in bank.questions(document):
            by_subject.setdefault(document["subject"], []).append(question)
    for subject, items in sorted(by_subject.items()):
        singles = [q for q in items if q["type"] == "single" and len(q["options"]) == 4]
        moved = rebalance_single(singles)
        multiples = [q for q in items if q["type"] == "multiple"]
        shuffled = rebalance_multiple(multiples)
        print(f"subject {subject}: {moved} single-choice keys moved, {shuffled} multiple-choice questions shuffled")
    for path, document in documents:
        bank.save(path, document)


if __name__ == "__main__":
    sys.exit(main())
